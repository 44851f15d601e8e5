-- Games.Table.Autoplay: the hero plays itself (demos, soak runs, the end-to-end test). On its turn it
-- waits a moment, picks a move from its cards and the price, and presses the action bar's buttons
-- with pointer events through the event system, exactly as a player's press arrives. One log line
-- per finished hand: "autoplay: hand 12 won 340" (or "lost 120", "even").
local Log = CS.Framework.DebugLog.Log
local UI = CS.Felt.Engine.UI
local HandRank = require("Games.Table.HandRank")

local Autoplay = {
    THINK = 0.35,     -- seconds before pressing, so a watcher sees the bar
    hands = 0,        -- hands finished under autoplay in this environment
    net = 0,          -- chips won less chips lost over them
}
Autoplay.__index = Autoplay

function Autoplay.Enabled()
    local ok, value = pcall(CS.Framework.CacheHelper.GetRawString, "felt_autoplay")
    return ok and value == "1"
end

function Autoplay.New(game)
    return setmetatable({ game = game, wait = nil, startStack = nil, handStartStack = nil, rng = 7 }, Autoplay)
end

--- A small repeatable random number generator, so runs can be compared.
function Autoplay:Random()
    self.rng = (self.rng * 1103515245 + 12345) % 2147483648
    return self.rng / 2147483648
end

function Autoplay:OnSnapshot(m)
    local hero = m:Hero()
    if m:IsHeroTurn() then self:OnHeroTurn() end
end

function Autoplay:OnHeroTurn() self.wait = Autoplay.THINK end

--- The stack before the blinds, from the hand's first event.
function Autoplay:OnHandStart(msg)
    local m = self.game.model
    for _, entry in ipairs(msg.players or {}) do
        if entry.seat == m.you then self.handStartStack = entry.stack end
    end
end

local function press(button)
    local hub = UI.UIEventHub.Current
    local data = UI.PointerData(hub)
    local target = button.rect.Owner
    UI.UIDispatch.Execute(target, data, UI.UIEventKind.PointerDown)
    UI.UIDispatch.Execute(target, data, UI.UIEventKind.PointerUp)
    UI.UIDispatch.Execute(target, data, UI.UIEventKind.PointerClick)
end

--- Strength 0..1 from the hole cards and board: enough to play sensibly and end hands.
local function strength(hole, board)
    if #hole < 2 then return 0 end
    local all = {}
    for _, c in ipairs(hole) do all[#all + 1] = c end
    for _, c in ipairs(board) do all[#all + 1] = c end
    if #all >= 5 then
        local category = HandRank.Best(all)
        return math.min(1, (category or 1) / 5)
    end
    local r1 = HandRank.Parse(hole[1]) or 2
    local r2 = HandRank.Parse(hole[2]) or 2
    if r1 == r2 then return 0.5 + r1 / 30 end
    return (math.max(r1, r2) + math.min(r1, r2)) / 40
end

function Autoplay:Decide()
    local g = self.game
    local m = g.model
    local bar = g.view.actionBar
    local hero = m:Hero()
    if not hero or not m:IsHeroTurn() or bar.acted then return end
    local s = strength(hero.cards, m.board)
    local o = bar:Options()
    local r = self:Random()
    if o.canRaise and s > 0.55 and r < 0.5 then
        -- Raise with the slider: drag it part of the way, then press Raise.
        local k = 0.1 + 0.3 * self:Random()
        bar.slider.Value = o.minTo + (o.maxTo - o.minTo) * k
        press(bar.raise)
    elseif o.call == 0 then
        press(bar.call)
    elseif s < 0.3 and o.call > m.bb * 2 and r < 0.7 then
        press(bar.fold)
    else
        press(bar.call)
    end
end

function Autoplay:Update(dt)
    if self.wait == nil then return end
    self.wait = self.wait - dt
    if self.wait > 0 then return end
    self.wait = nil
    local ok, err = pcall(self.Decide, self)
    if not ok then Log.E("autoplay: the move failed: " .. tostring(err)) end
end

function Autoplay:OnHandEnd(msg)
    local m = self.game.model
    local hero = m:Hero()
    if not hero then return end
    local after = hero.stack
    if self.handStartStack ~= nil then
        local delta = after - self.handStartStack
        Autoplay.hands = Autoplay.hands + 1
        Autoplay.net = Autoplay.net + delta
        local result = delta > 0 and ("won " .. delta) or delta < 0 and ("lost " .. -delta) or "even"
        Log.D("autoplay: hand " .. tostring(msg.hand) .. " " .. result)
    end
    self.handStartStack = nil
end

return Autoplay
