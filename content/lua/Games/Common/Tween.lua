-- Games.Common.Tween: short eased moves and fades of UI pieces, run from the frame update. A tween
-- places its rect with Ui.Place every frame until done; a new tween on the same rect replaces the old.
local Ui = require("Games.Common.Ui")

local Tween = {
    active = {},    -- list of tweens
    byRect = {},    -- rect -> tween
}

local function easeOutCubic(t) local u = 1 - t return 1 - u * u * u end
local function easeInOut(t) return t < 0.5 and 4 * t * t * t or 1 - (-2 * t + 2) ^ 3 / 2 end
Tween.easeOut, Tween.easeInOut = easeOutCubic, easeInOut

--- Moves `rect` from (x0, y0, w0, h0) to (x1, y1, w1, h1) in `duration` seconds, after `delay`.
function Tween.Move(rect, from, to, duration, delay, onDone, ease)
    local old = Tween.byRect[rect]
    if old then old.dead = true end
    local t = { rect = rect, from = from, to = to, duration = math.max(0.001, duration), time = -(delay or 0), onDone = onDone, ease = ease or easeOutCubic }
    Tween.active[#Tween.active + 1] = t
    Tween.byRect[rect] = t
    if (delay or 0) <= 0 then Ui.Place(rect, from[1], from[2], from[3], from[4]) end
    return t
end

--- Calls `fn(k)` with k from 0 to 1 over `duration` (fades, counters, pulses).
function Tween.Run(duration, fn, delay, onDone)
    local t = { fn = fn, duration = math.max(0.001, duration), time = -(delay or 0), onDone = onDone, ease = easeOutCubic }
    Tween.active[#Tween.active + 1] = t
    return t
end

function Tween.Update(dt)
    local list = Tween.active
    if #list == 0 then return end
    local n = 0
    for i = 1, #list do
        local t = list[i]
        if not t.dead then
            t.time = t.time + dt
            if t.time >= 0 then
                local k = math.min(1, t.time / t.duration)
                local e = t.ease(k)
                local ok = true
                if t.rect then
                    if CS.XFramework.XAdapter.IsNull(t.rect) then
                        ok = false
                    else
                        local a, b = t.from, t.to
                        Ui.Place(t.rect, a[1] + (b[1] - a[1]) * e, a[2] + (b[2] - a[2]) * e, a[3] + (b[3] - a[3]) * e, a[4] + (b[4] - a[4]) * e)
                    end
                else
                    ok = pcall(t.fn, e)
                end
                if k >= 1 or not ok then
                    t.dead = true
                    if t.rect and Tween.byRect[t.rect] == t then Tween.byRect[t.rect] = nil end
                    if t.onDone then pcall(t.onDone) end
                end
            end
        end
        if not t.dead then
            n = n + 1
            list[n] = t
        end
    end
    for i = n + 1, #list do list[i] = nil end
end

--- Drops every tween (a screen is closing).
function Tween.Clear()
    Tween.active = {}
    Tween.byRect = {}
end

return Tween
