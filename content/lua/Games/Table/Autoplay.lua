-- Games.Table.Autoplay: the hero plays itself (demos, soak runs, the end-to-end test). On its turn it
-- waits a moment, picks a move from its cards and the price, and presses the action bar's buttons
-- with pointer events through the event system, exactly as a player's press arrives. One log line
-- per finished hand: "autoplay: hand 12 won 340" (or "lost 120", "even").
local Log = CS.Framework.DebugLog.Log
local HandRank = require("Games.Table.HandRank")
local Ui = require("Games.Common.Ui")

local Autoplay = {
    THINK = 0.35,     -- seconds before pressing, so a watcher sees the bar
    CHAT_PHRASE = 2,  -- the quick-chat phrase said on sitting down (one with an emoji)
    chatted = false,  -- said once per environment
    hands = 0,        -- hands finished under autoplay in this environment
    net = 0,          -- chips won less chips lost over them
    unfinished = 0,   -- chips won or lost in hands left before they ended
    pictures = {},    -- name -> true once its "screenshot:" line was written
}

--- Asks the host for a picture of the next frame (the --screenshots switch), once per name.
function Autoplay.Picture(name)
    if Autoplay.pictures[name] then return false end
    Autoplay.pictures[name] = true
    Log.D("autoplay: screenshot: " .. name)
    return true
end
Autoplay.__index = Autoplay

local press = Ui.Press

--- Presses OK on the dialog that is up (the table's questions), as a finger would; false without one.
function Autoplay.Confirm()
    local stack = XFramework.WindowStack
    if not stack.IsOpen("Dialog") then return false end
    local ok = stack.entries.Dialog.window.UIView:Rect("Panel/Ok")
    if ok == nil then return false end
    press({ rect = ok })
    return true
end

function Autoplay.Enabled()
    local ok, value = pcall(CS.Framework.CacheHelper.GetRawString, "felt_autoplay")
    return ok and value == "1"
end

function Autoplay.New(game)
    return setmetatable({ game = game, wait = nil, base = nil, rng = 7 }, Autoplay)
end

--- A small repeatable random number generator, so runs can be compared.
function Autoplay:Random()
    self.rng = (self.rng * 1103515245 + 12345) % 2147483648
    return self.rng / 2147483648
end

--- The stack the hero sat down with (the sit answer): the base of the first hand's result.
function Autoplay:OnSeated(stack) self.base = stack end

function Autoplay:OnSnapshot(m)
    local hero = m:Hero()
    if hero and self.base == nil then self.base = hero.stack + (hero.bet or 0) end
    -- Seated for the first time: a word to the table, through the chat button and a phrase.
    if hero and not Autoplay.chatted then
        Autoplay.chatted = true
        local view = self.game.view
        press(view.chatButton)
        local phrase = view.chat.phrases[Autoplay.CHAT_PHRASE]
        if phrase then press(phrase) else Log.W("autoplay: no chat phrases to press") end
    end
    if m:IsHeroTurn() then self:OnHeroTurn() end
end

function Autoplay:OnHeroTurn() self.wait = Autoplay.THINK end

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
    -- A hand in progress, the action bar up: the picture first, the press a moment later.
    if #m.board >= 3 and not Autoplay.pictures.hand and (g.view:IsTurning() or g.view:ChatShown()) then
        self.wait = 0.1
        return
    end
    if #m.board >= 3 and Autoplay.Picture("hand") then
        self.wait = 0.1
        return
    end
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
    if self.chatPictureAt then
        self.chatPictureAt = self.chatPictureAt - dt
        self.chatPictureFrames = self.chatPictureFrames - 1
        -- Frames as well as seconds: on a loaded machine a few long frames pass 0.4 s before the fade
        -- and the label's glyphs have settled.
        if self.chatPictureAt <= 0 and self.chatPictureFrames <= 0 then
            self.chatPictureAt = nil
            Autoplay.Picture("chat")
        end
    end
    if self.pictureAt then
        self.pictureAt = self.pictureAt - dt
        if self.pictureAt <= 0 then
            self.pictureAt = nil
            -- A chat bubble would cover the picture: the next showdown's then.
            if not self.game.view:ChatShown() then Autoplay.Picture("showdown") end
        end
    end
    if self.wait == nil then return end
    self.wait = self.wait - dt
    if self.wait > 0 then return end
    self.wait = nil
    local ok, err = pcall(self.Decide, self)
    if not ok then Log.E("autoplay: the move failed: " .. tostring(err)) end
end

--- A hand ended: its result is the stack now less the stack after the last one (or the buy-in), so a
--- hand whose start came before the table's snapshot is still counted.
function Autoplay:OnHandEnd(msg)
    local m = self.game.model
    local hero = m:Hero()
    if not hero or self.base == nil then return end
    local after = hero.stack
    local dealtIn = false
    for _, entry in ipairs(msg.players or {}) do if entry.seat == m.you then dealtIn = true end end
    local delta = after - self.base
    self.base = after
    if not dealtIn and delta == 0 then return end
    Autoplay.hands = Autoplay.hands + 1
    Autoplay.net = Autoplay.net + delta
    local result = delta > 0 and ("won " .. delta) or delta < 0 and ("lost " .. -delta) or "even"
    Log.D("autoplay: hand " .. tostring(msg.hand) .. " " .. result)
    local ok, limit = pcall(CS.Framework.CacheHelper.GetRawString, "felt_autoplay_hands")
    limit = ok and tonumber(limit) or 0
    -- A run asked for N hands also waits (up to 3N) for a showdown to have had its picture.
    if limit > 0 and Autoplay.hands >= limit and (Autoplay.pictures.showdown or Autoplay.hands >= 3 * limit) then
        Log.D("autoplay: " .. Autoplay.hands .. " hands played, net " .. Autoplay.net .. "; quitting")
        CS.XFramework.CallCSUtils.QuitGame()
    end
    -- Out of chips: leave (and say yes to "Leave the table?"), and the lobby's Quick seat buys in again.
    if after == 0 then
        Log.D("autoplay: out of chips, leaving the table")
        press(self.game.view.leaveButton)
        Autoplay.Confirm()
    end
end

--- The hero's chat line is over its seat: its picture once the bubble has faded in.
function Autoplay:OnChatShown(seat)
    if seat ~= self.game.model.you or Autoplay.pictures.chat then return end
    self.chatPictureAt = 0.4
    self.chatPictureFrames = 12
end

--- A pot was won: the first showdown gets its picture once the chips have flown.
function Autoplay:OnWin()
    if next(self.game.model.shows) == nil or Autoplay.pictures.showdown then return end
    self.pictureAt = 1.2
end

--- The hero left with `cashedOut`: what the unfinished hand (if any) cost.
function Autoplay:OnLeft(cashedOut)
    if self.base ~= nil and type(cashedOut) == "number" then Autoplay.unfinished = Autoplay.unfinished + (cashedOut - self.base) end
    self.base = nil
end

return Autoplay
