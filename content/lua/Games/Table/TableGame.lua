-- Games.Table.TableGame: the table module. It follows one table: the server's events go into the
-- model, then to the view's animation for them; the player's presses become requests. A gap in the
-- events or a new connection asks for a snapshot, which redraws the table as it is now. With
-- autoplay the hero's seat plays itself by pressing the action bar's buttons through the event
-- system, as a player's finger would.
local Log = CS.Framework.DebugLog.Log
local Server = require("Games.Common.Server")
local Ui = require("Games.Common.Ui")
local Prefs = require("Games.Common.Prefs")
local TableModel = require("Games.Table.TableModel")
local TableView = require("Games.Table.TableView")
local Autoplay = require("Games.Table.Autoplay")

local TableGame = {
    EVENTS = { "snapshot", "hand_start", "blind", "deal", "turn", "action", "street", "return", "showdown", "win", "hand_end", "seat", "chat" },
    current = nil,
}
TableGame.__index = TableGame

-- The table's two windows: the table itself, and its controls on the layer above (so a full-screen
-- window can hide the controls and leave the table drawn). Both keep their views between tables.
local WINDOWS = {
    { name = "Table", layer = "Layer1", mode = "HideOthersAll" },
    { name = "TableHud", layer = "Layer2", mode = "Default" },
}

local GraduallyShow = CS.Framework.UI.GraduallyShow
local typeof = typeof or luanet.ctype
local FADE_IN_SECONDS = 0.25

local function windowStack() return XFramework and XFramework.WindowStack end

-- Opens the table's windows; the parts the view builds under (under `root` when a window is missing).
local function openWindows(root)
    local stack = windowStack()
    local parts = { table = root, hud = root }
    if stack == nil then return parts end
    for _, w in ipairs(WINDOWS) do
        if stack.entries[w.name] == nil then
            stack.Register(w.name, { module = "table", layer = stack.Layer[w.layer], mode = stack.Mode[w.mode], backCloses = false, resident = true })
        end
    end
    local view = stack.Open("Table")
    local hud = view and stack.Open("TableHud")
    -- Opening re-parents a kept view keeping its place on screen: after a resize (or before the first
    -- layout) that place is stale, so both are stretched over the canvas again.
    if view then view:Rect(""):Stretch() end
    if hud then hud:Rect(""):Stretch() end
    local tablePart = view and view:Rect("Table")
    local hudPart = hud and hud:Rect("Hud")
    if tablePart == nil or hudPart == nil then
        Log.W("Table: the table's windows did not open; drawing the table on the game's canvas")
        if view then stack.Close("Table") end
        if hud then stack.Close("TableHud") end
        return parts
    end
    parts.table, parts.hud, parts.felt = tablePart, hudPart, view:Image("Felt")
    parts.windows = true
    -- The table comes in with a short fade over the room rather than popping up.
    for _, part in ipairs({ tablePart, hudPart }) do
        local fade = part.Owner:GetComponent(typeof(GraduallyShow)) or part.Owner:AddComponent(GraduallyShow)
        fade:GraduallyPlay(0, FADE_IN_SECONDS)
    end
    return parts
end

--- Opens the table screen for `tableId` (its windows, or under `root` without them); `onLeave(reason)`
--- runs when the player leaves.
function TableGame.Open(root, tableId, onLeave)
    if TableGame.current then TableGame.current:Close() end
    local g = setmetatable({ id = tableId, onLeave = onLeave, clock = 0, snapshotAsked = false, startBalance = nil }, TableGame)
    g.model = TableModel.New(tableId)
    local actions = {
        act = function(action, to) g:Act(action, to) end,
        leave = function() g:ConfirmLeave() end,
        sitOut = function(out) g:Request({ cmd = "sit_out", table_id = tableId, out = out }) end,
        addChips = function() g:ConfirmAddChips() end,
        chat = function(text) Server.Send({ cmd = "chat", table_id = tableId, text = text }) end,
        sit = function(seat) g:Sit(seat) end,
        vibrate = function() g:Vibrate() end,
    }
    g.parts = openWindows(root)
    g.view = TableView.New(g.parts, g.model, actions)
    g.view:Layout(Ui.width, Ui.height)
    g.listener = function(msg) g:OnMessage(msg) end
    for _, cmd in ipairs(TableGame.EVENTS) do Server.On(cmd, g.listener) end
    g.autoplay = Autoplay.Enabled() and Autoplay.New(g) or nil
    TableGame.current = g
    g:AskSnapshot()
    return g
end

function TableGame:Close()
    for _, cmd in ipairs(TableGame.EVENTS) do Server.Off(cmd, self.listener) end
    self.view:Destroy()
    local stack = windowStack()
    -- Our question goes with the table (answered as Cancel).
    if self.asking and stack and stack.IsOpen("Dialog") then stack.Close("Dialog") end
    if self.parts.windows and stack then
        stack.Close("TableHud")
        stack.Close("Table")
    end
    if TableGame.current == self then TableGame.current = nil end
end

function TableGame:AskSnapshot()
    if self.snapshotAsked then return end
    self.snapshotAsked = true
    Server.Request({ cmd = "snapshot", table_id = self.id }, function(answer)
        self.snapshotAsked = false
        if answer.ok == false then
            Log.W("Table: no snapshot of table " .. self.id .. ": " .. tostring(answer.error))
            self.view:Toast("The table could not be shown: " .. tostring(answer.error))
        end
    end)
end

function TableGame:Request(message, onOk)
    Server.Request(message, function(answer)
        if answer.ok == false then
            self.view:Toast(tostring(answer.error or "refused"))
        elseif onOk then
            onOk(answer)
        end
    end)
end

function TableGame:OnMessage(msg)
    if msg.table_id ~= self.id then return end
    if msg.cmd == "chat" then
        local seat = self.view:ShowChat(msg)
        if seat and self.autoplay then self.autoplay:OnChatShown(seat) end
        return
    end
    local m = self.model
    local kind, why = m:Apply(msg, self.clock)
    if kind == nil then
        if why == "gap" or (why == "stale" and not self.snapshotAsked) then
            Log.W("Table: missed events of table " .. self.id .. " (" .. why .. "), asking for a snapshot")
            self:AskSnapshot()
        elseif why == "unknown" then
            Log.D("Table: ignored '" .. tostring(msg.cmd) .. "'")
        end
        return
    end
    local v = self.view
    if kind == "snapshot" then
        if v.w > 0 then v:Layout(v.w, v.h) end
        v:StartCountdown(self.clock)
        if self.autoplay then self.autoplay:OnSnapshot(m) end
    elseif kind == "hand_start" then
        v:OnHandStart()
        v.actionBar:OnHandEnd()

    elseif kind == "deal" then v:OnDeal()
    elseif kind == "street" then v:OnStreet()
    elseif kind == "action" then v:OnAction(msg)
    elseif kind == "turn" then
        v:OnTurn(self.clock)
        if m:IsHeroTurn() then
            v.actionBar:OnHeroTurn()
            if self.autoplay then self.autoplay:OnHeroTurn() end
        end
    elseif kind == "win" then
        v:OnWin()
        if self.autoplay then self.autoplay:OnWin() end
    elseif kind == "hand_end" then
        v:Refresh()
        v.actionBar:OnHandEnd()
        if self.autoplay then self.autoplay:OnHandEnd(msg) end
    elseif kind == "seat" then
        if msg.seat == m.you or (msg.player and msg.player.user_id == CS.Framework.GlobalManager.userId) then
            if m.you < 0 and msg.player then m.you = msg.seat end
            if v.w > 0 then v:Layout(v.w, v.h) end
        else
            v:Refresh()
        end
    else
        v:Refresh()
    end
end

function TableGame:Act(action, to)
    local m = self.model
    local message = { cmd = "act", table_id = self.id, hand = m.hand, action = action }
    if action == "bet" or action == "raise" then message.to = to end
    Server.Request(message, function(answer)
        if answer.ok == false then
            self.view:Toast(tostring(answer.error))
            self.view.actionBar:Reopen()
        end
    end)
end

--- The server gave us a seat with `stack` chips.
function TableGame:OnSeated(seat, stack)
    self.model.you = seat
    if self.autoplay then self.autoplay:OnSeated(stack) end
end

function TableGame:Sit(seat)
    self:Request({ cmd = "sit", table_id = self.id, seat = seat }, function(answer)
        self:OnSeated(answer.seat or seat, answer.stack)
        if App then App.SetBalance(answer.balance) end
        self:AskSnapshot()
    end)
end

-- The chips a rebuy adds: the stack topped up to 100 big blinds.
function TableGame:RebuyAmount()
    local hero = self.model:Hero()
    if not hero then return 0 end
    return math.max(0, self.model.bb * 100 - hero.stack)
end

--- Rebuy: asks first (the chips come from the balance), then adds them.
function TableGame:ConfirmAddChips()
    local m = self.model
    if not m:Hero() then return end
    local amount = self:RebuyAmount()
    if amount <= 0 then
        self.view:Toast("Your stack is already full")
        return
    end
    self:Confirm({
        title = "Add chips?",
        message = Ui.Chips(amount) .. " from your balance tops your stack up to " .. Ui.Chips(m.bb * 100) .. (m.street ~= "waiting" and ", after this hand." or "."),
        ok = "Add " .. Ui.Chips(amount), cancel = "Cancel",
    }, function() self:AddChips() end)
end

function TableGame:AddChips()
    local m = self.model
    local amount = self:RebuyAmount()
    if amount <= 0 then return end
    self:Request({ cmd = "add_chips", table_id = self.id, amount = amount }, function()
        self.view:Toast("Chips added: " .. Ui.Chips(amount) .. (m.street ~= "waiting" and " after this hand" or ""))
    end)
end

--- Leave: a seated player is asked first (a hand in play is folded); a watcher just goes.
function TableGame:ConfirmLeave()
    local m = self.model
    local hero = m:Hero()
    if m.you < 0 or not hero then
        self:Leave()
        return
    end
    local inHand = hero.inHand and hero.state ~= "folded" and m.street ~= "waiting"
    self:Confirm({
        title = "Leave the table?",
        message = (inHand and "Your hand will be folded. " or "") .. "Your " .. Ui.Chips(hero.stack + (hero.bet or 0)) .. " chips go back to your balance.",
        ok = "Leave", cancel = "Stay",
    }, function() self:Leave() end)
end

-- A question in the window stack's dialog; `onYes` runs on its OK. Without a dialog it runs at once
-- (the player pressed the button, so that is what they asked for).
function TableGame:Confirm(options, onYes)
    local stack = windowStack()
    options.onClose = function(ok)
        self.asking = false
        -- Answered after the table closed (the seat was lost meanwhile): nothing to do.
        if ok and TableGame.current == self then onYes() end
    end
    self.asking = true
    if stack == nil or not stack.Dialog(options) then
        self.asking = false
        Log.W("Table: no dialog for '" .. options.title .. "'; doing it")
        onYes()
    end
end

function TableGame:Leave()
    if self.model.you < 0 then
        Server.Request({ cmd = "unwatch", table_id = self.id }, function() end)
        if self.onLeave then self.onLeave("left") end
        return
    end
    self:Request({ cmd = "leave", table_id = self.id }, function(answer)
        Log.D("Table: left table " .. self.id .. " with " .. tostring(answer.cashed_out))
        if self.autoplay then self.autoplay:OnLeft(answer.cashed_out) end
        if App then App.SetBalance(answer.balance) end
        if self.onLeave then self.onLeave("left") end
    end)
end

--- The connection came back: the server sends our table's snapshot after bind_user; ask anyway if it does not come.
function TableGame:OnReconnected()
    self.model.stale = true
    self.view:SetBanner(nil)
    self:AskSnapshot()
end

function TableGame:OnDisconnected()
    self.view:SetBanner("Reconnecting...")
end

--- "Your turn" on the phone's vibrator, when the player wants it (the settings' Vibration switch).
function TableGame:Vibrate()
    if not Prefs.Get("vibration") then return end
    local ok, err = pcall(CS.Framework.Managers.OsManager.ShortVibrator)
    if not ok then Log.W("Table: no vibration: " .. tostring(err)) end
end

function TableGame:Update(dt)
    self.clock = self.clock + dt
    local v = self.view
    local w, h = Ui.width, Ui.height
    if w ~= v.w or h ~= v.h then v:Layout(w, h) end
    if self.autoplay then self.autoplay:Update(dt) end
end

return TableGame
