-- Games.Table.Motion: the table's motion on the framework's tweens, animator and effects. Pieces are
-- placed by Ui.Place from their parent's top-left corner with a centred pivot, so a piece's centre
-- (x, y) is its anchored position (x, -y): that is what a move tweens. Every tween carries the id
-- "table" (the countdown ring's "table_ring"), so closing the table, or a new turn, stops them at once.
-- Clips and effects come from the "table" bundle.
local Log = CS.Framework.DebugLog.Log
local TweenUtil = CS.Framework.UI.TweenUtil
local Tweens = CS.Felt.Engine.Tweening.Tweens
local Ease = CS.Felt.Engine.Tweening.Ease
local Ui = require("Games.Common.Ui")
local Animator = CS.Felt.Engine.Animator

local typeof = typeof or luanet.ctype

local Motion = {
    ID = "table",
    RING_ID = "table_ring",
    MODULE = "table",
    assets = {},       -- "kind:name" -> the loaded controller or effect template (false: missing, logged once)
    Ease = Ease,
}

-- One load per asset and script environment, through the resource manager: its cache entry keeps one
-- user for as long as the app runs, so the clip or template the table holds stays alive. Until the
-- manager serves (the first frames of the app) the table's bundle is read directly.
local function asset(kind, name, type)
    local key = kind .. ":" .. name
    local cached = Motion.assets[key]
    if cached ~= nil then return cached or nil end
    local ok, found = pcall(function()
        local rm = Ui.Resources()
        if rm.IsInited then return rm:LoadAssetSync(Motion.MODULE, name, type) end
        Ui.GameBundle() -- the global manager is set up once per app
        local bundle = CS.GameManager.AssetBundleManager.Instance:LoadSync(Motion.MODULE)
        return bundle and bundle:Load(name, type)
    end)
    if not ok or found == nil then
        Log.W("Table: no " .. kind .. " '" .. name .. "' in the bundle '" .. Motion.MODULE .. "'" .. (ok and "" or (": " .. tostring(found))))
        Motion.assets[key] = false
        return nil
    end
    Motion.assets[key] = found
    return found
end

--- Moves `piece.rect` so that its centre reaches (x, y) in `duration` seconds after `delay`; a move
--- still running on the piece is dropped first (pieces are reused).
function Motion.Move(piece, x, y, duration, delay, onDone, ease)
    if piece.tween ~= nil then piece.tween:Kill(false) end
    local t = TweenUtil.MoveTo(piece.rect, x, -y, duration, onDone, ease or Ease.OutCubic)
    piece.tween = t
    if t == nil then return nil end
    t:SetId(Motion.ID)
    if delay and delay > 0 then t:SetDelay(delay) end
    return t
end

--- Fades `rect`'s canvas group to `alpha`.
function Motion.Fade(rect, alpha, duration)
    local t = TweenUtil.FadeTo(rect.Owner, alpha, duration)
    if t then t:SetId(Motion.ID) end
    return t
end

--- Calls `fn` after `seconds`.
function Motion.After(seconds, fn, id)
    return Tweens.Delay(math.max(0, seconds), fn):SetId(id or Motion.ID)
end

--- Gives `rect`'s object an animator playing the bundle's controller `name` (say "Card").
function Motion.Animator(rect, name)
    local controller = asset("controller", name, typeof(CS.Felt.Engine.AnimatorController))
    if controller == nil then return nil end
    local animator = rect.Owner:AddComponent(Animator)
    animator.Controller = controller
    return animator
end

--- Plays a state of an animator from its start (nothing without one).
function Motion.Play(animator, state)
    if animator ~= nil then animator:Play(state, 0, 0) end
end

--- A one-shot effect of the bundle (say "Effect_WinBurst") centred on (x, y) of `parent`; it removes
--- itself when it is over.
function Motion.Burst(parent, name, x, y)
    local template = asset("effect", name, typeof(CS.Felt.Engine.Template))
    if template == nil then return nil end
    local effect = template:Spawn(parent)
    local rect = effect.Transform
    rect:SetInsetAndSizeFromParentEdge(CS.Felt.Engine.UI.RectEdge.Left, x - 20, 40)
    rect:SetInsetAndSizeFromParentEdge(CS.Felt.Engine.UI.RectEdge.Top, y - 20, 40)
    return effect
end

--- The countdown ring: runs `ring` (a filled image) from `share` of a turn down to empty in `left`
--- seconds, in whole steps of a 200th of the ring (a step is under a pixel; the mesh is rebuilt only
--- when it moves). `marks` are { at = seconds from now, fn = function } (the colour turns, the ticks).
function Motion.Countdown(ring, share, left, marks)
    Tweens.Kill(Motion.RING_ID)
    ring.FillAmount = share
    if left <= 0 then return end
    local t = TweenUtil.FillTo(ring, 0, left, 200, nil, Ease.Linear)
    if t then t:SetId(Motion.RING_ID) end
    for _, mark in ipairs(marks or {}) do
        if mark.at >= 0 and mark.at < left then Motion.After(mark.at, mark.fn, Motion.RING_ID) end
    end
end

function Motion.StopCountdown() Tweens.Kill(Motion.RING_ID) end

--- Stops every table motion (the table is closing).
function Motion.StopAll()
    Tweens.Kill(Motion.ID)
    Tweens.Kill(Motion.RING_ID)
end

return Motion
