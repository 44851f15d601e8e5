-- Games.Hall.Lobby: the lobby window (the template "LobbyView" of the "hall" bundle). The player's
-- avatar, name and balance at the top; the table list (stakes, seats taken, average pot, Play and
-- Watch) in a looping scroll list that keeps only the rows in view alive and recycles them (rows are
-- copies of the template "LobbyRow"); a big Quick seat with how to play under it; settings. The list is asked for when the
-- lobby opens and every few seconds while it is shown.
local Ui = require("Games.Common.Ui")
local Parts = CS.Framework.UI.UIParts
local LoopScrollExtend = CS.SG.LoopScrollExtend
local Server = require("Games.Common.Server")
local WindowStack = XFramework.WindowStack

local Lobby = {
    TITLE = "Lobby",
    WINDOW = "Lobby",
    MODULE = "hall",
    ROW = "LobbyRow",      -- the row template
    REFRESH_EVERY = 5,     -- slow updates between table-list requests
    ROW_H = 74,
    ROW_GAP = 10,
    ROW_TEMPLATE = "Row",  -- the list's name for its one kind of cell
}
Lobby.__index = Lobby

--- The back key in the lobby: leaving the game is asked first.
function Lobby.AskLeave()
    WindowStack.Dialog({
        title = "Leave the game?",
        message = "Your chips stay in your balance.",
        ok = "Leave", cancel = "Stay",
        onClose = function(leave) if leave then CS.XFramework.CallCSUtils.QuitGame() end end,
    })
end

-- Resident: the lobby comes back after every table, its rows and scroll place kept.
WindowStack.Register(Lobby.WINDOW, { module = Lobby.MODULE, layer = WindowStack.Layer.Layer1, resident = true, onBack = Lobby.AskLeave })
--- The line under the first screen's title for a player in a state ("online", "reconnecting").
function Lobby.StatusLine(versionText, playerName, state)
    return versionText .. "  ·  " .. Lobby.TITLE .. ": " .. playerName .. " " .. state
end

--- Opens the lobby window; `actions`: play(tableId), watch(tableId), quickSeat(), settings(), refill().
--- Nil (logged by the window stack) when its view is missing.
function Lobby.New(actions)
    local view = WindowStack.Open(Lobby.WINDOW)
    if view == nil then return nil end
    local l = setmetatable({ actions = actions, view = view, tables = {}, rows = {}, rowByName = {}, free = {}, ticks = 0, w = 0, h = 0, listW = 0 }, Lobby)
    local root = view.Transform
    l.rect = view:Rect("")
    l.feltRect = view:Rect("Felt")
    l.topRect = view:Rect("TopBar")
    l.avatar = view:Texture("TopBar/Avatar")
    l.initial = view:Label("TopBar/Avatar/Initial")
    l.name = view:Label("TopBar/Name")
    l.balance = view:Label("TopBar/Balance")
    l.refill = Ui.Bind(root, "TopBar/Refill", function() actions.refill() end)
    l.settings = Ui.Bind(root, "TopBar/Settings", function() actions.settings() end)
    l.titleRect = view:Rect("Title")
    l.status, l.statusRect = view:Label("Status"), view:Rect("Status")
    l.quick = Ui.Bind(root, "QuickSeat", function() actions.quickSeat() end)
    l.quickHintRect = view:Rect("QuickHint")
    l.howToRect = view:Rect("HowTo")
    view:SetText("Version", Main and Main.versionText or "")
    -- The list is wired on the next frame (Update): opening the window is enough for one frame.
    return l
end

--- The player's bar; `avatar` is the downloaded picture (a texture), drawn round by the avatar's
--- rounded raw image, with the name's initial until it comes.
function Lobby:SetPlayer(name, balance, avatar)
    self.name.Text = name or ""
    self.initial.Text = string.upper(string.sub(name or "?", 1, 1))
    if avatar then
        self.avatar.Texture = avatar
        self.avatar.Color = Ui.Colour("#FFFFFF")
        self.initial.Text = ""
    end
    self.balanceValue = balance
    self.balance.Text = balance and Ui.Chips(balance) or "…"
    Ui.SetActive(self.refill.rect, balance ~= nil and balance < 1000)
end

--- Lays the window out for a canvas of w x h layout units: the list beside Quick seat in a landscape
--- window; in a portrait one Quick seat under the player's bar and the list below it, filling the
--- rest of the height. The rest is anchored in the template.
function Lobby:Layout(w, h)
    self.w, self.h = w, h
    local portrait = h > w
    local margin = portrait and 16 or 32
    -- The table behind the lobby, on end in a portrait window as at the table.
    if portrait then
        local long = math.min(h - 40, (w - 24) * 1.86, 1600)
        Ui.Centre(self.feltRect, w / 2, h / 2 + 60, long, long / 1.86)
        CS.XFramework.XTransformExtension.SetLocalRotation(self.feltRect, 0, 0, 90)
    else
        local feltW = math.min(w * 1.2, 1600)
        Ui.Centre(self.feltRect, w / 2, h / 2 + 40, feltW, feltW / 1.86)
        CS.XFramework.XTransformExtension.SetLocalRotation(self.feltRect, 0, 0, 0)
    end
    Ui.Place(self.topRect, margin, 16, w - 2 * margin, 84)
    local titleTop, listTop, listW, listX = 112, 150, 0, margin
    if portrait then
        listW = w - 2 * margin
        Ui.Place(self.quick.rect, margin, 116, listW, 90)
        Ui.Place(self.quickHintRect, margin, 210, listW, 24)
        titleTop, listTop = 246, 284
    else
        listW = w - 2 * margin - 340
        Ui.Place(self.quick.rect, w - margin - 310, listTop, 310, 120)
        Ui.Place(self.quickHintRect, w - margin - 310, listTop + 126, 310, 24)
    end
    self.listH = h - listTop - 40
    -- How to play fills the column under Quick seat where it fits; a portrait list takes the width.
    local howToTop = listTop + 170
    local howToH = math.min(196, listTop + self.listH - howToTop)
    local howTo = not portrait and howToH >= 196
    Ui.SetActive(self.howToRect, howTo)
    if howTo then Ui.Place(self.howToRect, w - margin - 310, howToTop, 310, howToH) end
    Ui.Place(self.titleRect, listX, titleTop, 300, 32)
    Ui.Place(self.statusRect, listX + 120, titleTop, listW - 120, 32)
    Ui.Place(self.listRect, listX, listTop, listW, self.listH)
    self.listW = listW
    self:ShowTables(self.tables)
end

--- The list: the view's clipped looping scroll list, whose rows come from the lobby's own pool.
function Lobby:NewList()
    self.listRect = self.view:Rect("TableList")
    self.list = self.view:Component("TableList", "VerticalLoopScroll")
    self.contentRect = self.view:Rect("TableList/Content")
    self.list.Content = self.contentRect
    self.list.spacing = Lobby.ROW_GAP
    self.list.threshold = Lobby.ROW_H
    local names = LoopScrollExtend.NameList()
    names:Add(Lobby.ROW_TEMPLATE)
    LoopScrollExtend.InitScrollForMulti(self.list, names, nil,
        function(idx, cell) self:FillRow(idx, cell) end,
        function(name) return self:TakeRow() end,
        function(go) self:ReturnRow(go) end,
        function(name) end, nil, nil, 0, 0)
end

--- A row for the list: a free one, else a new one (rows are named apart so a cell finds its row).
function Lobby:TakeRow()
    local row = table.remove(self.free)
    if not row then
        local template = Ui.Prefab(Lobby.MODULE, Lobby.ROW)
        if template == nil then return nil end
        local i = #self.rows + 1
        local go = template:Spawn(self.contentRect)
        go.Name = "Row" .. i
        local t = go.Transform
        row = { rect = t }
        row.name, row.seats, row.stakes, row.pot = Parts.Label(t, "Name"), Parts.Label(t, "Seats"), Parts.Label(t, "Stakes"), Parts.Label(t, "Pot")
        row.seatsRect, row.potRect = Parts.Rect(t, "Seats"), Parts.Rect(t, "Pot")
        row.play = Ui.Bind(t, "Play", function() if row.tableId then self.actions.play(row.tableId) end end)
        row.watch = Ui.Bind(t, "Watch", function() if row.tableId then self.actions.watch(row.tableId) end end)
        self.rows[i] = row
        self.rowByName["Row" .. i] = row
    end
    -- The list sizes a cell by its height before placing it.
    Ui.Place(row.rect, 0, 0, self.listW, Lobby.ROW_H)
    Ui.SetActive(row.rect, true)
    return row.rect.Owner
end

function Lobby:ReturnRow(go)
    local row = self.rowByName[go.Name]
    if not row then return end
    row.tableId = nil
    Ui.SetActive(row.rect, false)
    self.free[#self.free + 1] = row
end

--- Gives the row behind `cell` the table at item `idx` (from 0).
function Lobby:FillRow(idx, cell)
    local row = self.rowByName[cell.Owner.Name]
    local t = self.tables[idx + 1]
    if not row or not t then return end
    -- Narrow (a portrait window): the seats and the pot move a little nearer the name, the buy-in goes.
    local compact = self.listW < 760
    row.tableId = t.table_id
    if row.compact ~= compact then
        row.compact = compact
        Ui.Place(row.seatsRect, compact and 228 or 250, 8, 200, 28)
        Ui.Place(row.potRect, compact and 228 or 250, 38, 260, 28)
    end
    row.name.Text = tostring(t.name or ("Table " .. tostring(t.table_id)))
    row.stakes.Text = "Blinds " .. Ui.Chips(t.sb or 0) .. "/" .. Ui.Chips(t.bb or 0) .. ((t.ante or 0) > 0 and (" · ante " .. Ui.Chips(t.ante)) or "")
    row.seats.Text = tostring(t.taken or 0) .. "/" .. tostring(t.seats or 0) .. " seated" .. ((t.watchers or 0) > 0 and (" · " .. t.watchers .. " watching") or "")
    -- A table that has played no hand yet has no average to show.
    local pot = (t.avg_pot or 0) > 0 and ("Avg pot " .. Ui.Chips(t.avg_pot)) or "No hands yet"
    row.pot.Text = pot .. (compact and "" or ("  ·  buy-in " .. Ui.Chips(t.min_buy_in or 0) .. "–" .. Ui.Chips(t.max_buy_in or 0)))
    local full = (t.taken or 0) >= (t.seats or 0)
    Ui.SetActive(row.play.rect, not full)
end

--- Shows the list as the lobby answer gives it. The same number of tables refreshes the rows in
--- place (the list stays where it was scrolled); a new number rebuilds from the first row in view.
function Lobby:ShowTables(tables)
    self.tables = tables or {}
    self.status.Text = #self.tables == 0 and "Looking for tables..." or (#self.tables .. " tables")
    if self.w == 0 or self.list == nil then return end
    local n = #self.tables
    if n ~= self.list.totalCount then
        self.list.totalCount = n
        self.list:RefillCells(math.min(self.list.ItemStart, math.max(0, n - 1)))
    else
        self.list:RefreshCells()
    end
end

function Lobby:AskTables()
    Server.Request({ cmd = "lobby" }, function(answer)
        if answer.ok == false then
            self.status.Text = "The table list is not available: " .. tostring(answer.error)
            return
        end
        if not CS.XFramework.XAdapter.IsNull(self.rect) then self:ShowTables(answer.tables) end
    end)
end

function Lobby:Update(dt)
    if self.list == nil then
        self:NewList()
        return
    end
    local w, h = Ui.width, Ui.height
    if w ~= self.w or h ~= self.h then self:Layout(w, h) end
end

function Lobby:SlowUpdate()
    self.ticks = self.ticks + 1
    if self.ticks % Lobby.REFRESH_EVERY == 0 then self:AskTables() end
end

function Lobby:Show(visible)
    if visible then WindowStack.Open(Lobby.WINDOW) else WindowStack.Close(Lobby.WINDOW) end
end

return Lobby
