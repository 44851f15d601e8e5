-- Games.Hall.Lobby: the lobby screen. The player's avatar, name and balance at the top; the table
-- list (stakes, seats taken, average pot, Play and Watch) in a looping scroll list that keeps only the
-- rows in view alive and recycles them; a big Quick seat; settings. The list is asked for when the
-- lobby opens and every few seconds while it is shown.
local Ui = require("Games.Common.Ui")
local UI = CS.Felt.Engine.UI
local LoopScrollExtend = CS.SG.LoopScrollExtend
local Server = require("Games.Common.Server")

local Lobby = {
    TITLE = "Lobby",
    REFRESH_EVERY = 5,     -- slow updates between table-list requests
    ROW_H = 74,
    ROW_GAP = 10,
    ROW_TEMPLATE = "Row",
}
Lobby.__index = Lobby

--- The line under the first screen's title for a player in a state ("online", "reconnecting").
function Lobby.StatusLine(versionText, playerName, state)
    return versionText .. "  ·  " .. Lobby.TITLE .. ": " .. playerName .. " " .. state
end

--- Builds the lobby under `root`; `actions`: play(tableId), watch(tableId), quickSeat(), settings(), refill().
function Lobby.New(root, actions)
    local l = setmetatable({ actions = actions, tables = {}, rows = {}, rowByName = {}, free = {}, ticks = 0, w = 0, h = 0, listW = 0 }, Lobby)
    l.rect = Ui.Node(root, "Lobby")
    l.rect:Stretch()
    local backdrop, backdropRect = Ui.Image(l.rect, "Backdrop", Ui.TextureSprite("backdrop"), "#FFFFFF")
    backdropRect:Stretch()
    l.felt, l.feltRect = Ui.Image(l.rect, "Felt", Ui.TextureSprite("table"), "#FFFFFF30")
    -- The player.
    l.top, l.topRect = Ui.Image(l.rect, "TopBar", "round", "#15202BEB")
    -- The avatar is round whatever picture comes: a circle mask over it.
    l.avatarMask, l.avatarMaskRect = Ui.Image(l.topRect, "AvatarMask", "circle", "#FFFFFF")
    l.avatarMaskRect.Owner:AddComponent(CS.Felt.Engine.UI.UIMask)
    l.avatar, l.avatarRect = Ui.Image(l.avatarMaskRect, "Avatar", "circle", "#3B5B7A")
    l.avatarRect:Stretch()
    l.initial, l.initialRect = Ui.Label(l.avatarRect, "Initial", "", 28, "#FFFFFF")
    l.initialRect:Stretch()
    l.name, l.nameRect = Ui.Label(l.topRect, "Name", "", 22, "#F5F1E6", "MiddleLeft")
    l.balanceChip, l.balanceChipRect = Ui.Image(l.topRect, "Chip", "chip_black", "#FFFFFF")
    l.balance, l.balanceRect = Ui.Label(l.topRect, "Balance", "", 26, "#F2C14E", "MiddleLeft")
    l.refill = Ui.Button(l.topRect, "Refill", "Refill", "#27AE60", function() actions.refill() end, 18)
    l.settings = Ui.Button(l.topRect, "Settings", "Settings", "#24384A", function() actions.settings() end, 18)
    l.title, l.titleRect = Ui.Label(l.rect, "Title", "Tables", 24, "#F5F1E6", "MiddleLeft")
    l.status, l.statusRect = Ui.Label(l.rect, "Status", "Looking for tables...", 18, "#F5F1E6AA", "MiddleLeft")
    l.quick = Ui.Button(l.rect, "QuickSeat", "Quick seat", "#F2C14E", function() actions.quickSeat() end, 30)
    l.quick.label.Color = Ui.Colour("#15202B")
    l.quickHint, l.quickHintRect = Ui.Label(l.rect, "QuickHint", "The best free seat for your balance", 16, "#F5F1E6AA")
    l:NewList()
    l.version, l.versionRect = Ui.Label(l.rect, "Version", Main and Main.versionText or "", 14, "#F5F1E666", "MiddleRight")
    return l
end

function Lobby:SetPlayer(name, balance, avatarSprite)
    self.name.Text = name or ""
    self.initial.Text = string.upper(string.sub(name or "?", 1, 1))
    if avatarSprite then
        self.avatar.Sprite = avatarSprite
        self.avatar.Color = Ui.Colour("#FFFFFF")
        self.initial.Text = ""
    end
    self.balanceValue = balance
    self.balance.Text = balance and Ui.Chips(balance) or "…"
    Ui.SetActive(self.refill.rect, balance ~= nil and balance < 1000)
end

function Lobby:Layout(w, h)
    self.w, self.h = w, h
    local portrait = h > w
    local margin = portrait and 16 or 32
    Ui.Centre(self.feltRect, w / 2, h / 2 + 40, math.min(w * 1.2, 1600), math.min(w * 1.2, 1600) / 1.86)
    Ui.Place(self.topRect, margin, 16, w - 2 * margin, 84)
    Ui.Place(self.avatarMaskRect, 12, 8, 68, 68)
    Ui.Place(self.nameRect, 92, 10, 400, 30)
    Ui.Place(self.balanceChipRect, 92, 46, 28, 28)
    Ui.Place(self.balanceRect, 126, 42, 300, 34)
    Ui.Place(self.settings.rect, w - 2 * margin - 132, 18, 120, 48)
    Ui.Place(self.refill.rect, w - 2 * margin - 262, 18, 120, 48)
    local listTop = 150
    local listW, listX
    if portrait then
        listX, listW = margin, w - 2 * margin
        Ui.Place(self.quick.rect, margin, h - 130, w - 2 * margin, 90)
        Ui.Place(self.quickHintRect, margin, h - 36, w - 2 * margin, 24)
        self.listH = h - 150 - listTop - 40
    else
        listX, listW = margin, w - 2 * margin - 340
        Ui.Place(self.quick.rect, w - margin - 310, listTop, 310, 120)
        Ui.Place(self.quickHintRect, w - margin - 310, listTop + 126, 310, 24)
        self.listH = h - listTop - 40
    end
    Ui.Place(self.titleRect, listX, 112, 300, 32)
    Ui.Place(self.statusRect, listX + 120, 112, listW - 120, 32)
    Ui.Place(self.listRect, listX, listTop, listW, self.listH)
    Ui.Place(self.versionRect, w - 520, h - 26, 500, 20)
    self.listW = listW
    self:ShowTables(self.tables)
end

--- The list: a clipped looping scroll view whose rows come from the lobby's own pool of rows.
function Lobby:NewList()
    self.listRect = Ui.Node(self.rect, "TableList")
    -- Drags anywhere on the list (between rows too) reach the scroll view: a clear plate under the rows.
    local plate = self.listRect.Owner:AddComponent(UI.UIImage)
    plate.Color = Ui.Colour("#00000000")
    plate.RaycastTarget = true
    self.listRect.Owner:AddComponent(UI.UIRectClip)
    self.list = self.listRect.Owner:AddComponent(UI.VerticalLoopScroll)
    self.contentRect = Ui.Node(self.listRect, "Content")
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
        local i = #self.rows + 1
        row = {}
        row.image, row.rect = Ui.Image(self.contentRect, "Row" .. i, "round", "#15202BEB")
        -- A drag that starts on a row scrolls the list (the image passes it up to the view).
        row.image.RaycastTarget = true
        row.name, row.nameRect = Ui.Label(row.rect, "Name", "", 22, "#F5F1E6", "MiddleLeft")
        row.stakes, row.stakesRect = Ui.Label(row.rect, "Stakes", "", 18, "#F2C14E", "MiddleLeft")
        row.seats, row.seatsRect = Ui.Label(row.rect, "Seats", "", 18, "#F5F1E6", "MiddleLeft")
        row.pot, row.potRect = Ui.Label(row.rect, "Pot", "", 16, "#F5F1E6AA", "MiddleLeft")
        row.play = Ui.Button(row.rect, "Play", "Play", "#27AE60", function() if row.tableId then self.actions.play(row.tableId) end end, 20)
        row.watch = Ui.Button(row.rect, "Watch", "Watch", "#24384A", function() if row.tableId then self.actions.watch(row.tableId) end end, 16)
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
    local w = self.listW
    local compact = w < 640
    row.tableId = t.table_id
    Ui.Place(row.nameRect, 18, 6, 220, 32)
    Ui.Place(row.stakesRect, 18, 38, 220, 28)
    Ui.Place(row.seatsRect, compact and 170 or 250, 8, 200, 28)
    Ui.Place(row.potRect, compact and 170 or 250, 38, 260, 28)
    Ui.Place(row.watch.rect, w - 236, 14, 96, 46)
    Ui.Place(row.play.rect, w - 130, 10, 116, 54)
    row.name.Text = tostring(t.name or ("Table " .. tostring(t.table_id)))
    row.stakes.Text = "Blinds " .. Ui.Chips(t.sb or 0) .. "/" .. Ui.Chips(t.bb or 0) .. ((t.ante or 0) > 0 and (" · ante " .. Ui.Chips(t.ante)) or "")
    row.seats.Text = tostring(t.taken or 0) .. "/" .. tostring(t.seats or 0) .. " seated" .. ((t.watchers or 0) > 0 and (" · " .. t.watchers .. " watching") or "")
    row.pot.Text = "Avg pot " .. Ui.Chips(t.avg_pot or 0) .. (compact and "" or ("  ·  buy-in " .. Ui.Chips(t.min_buy_in or 0) .. "–" .. Ui.Chips(t.max_buy_in or 0)))
    local full = (t.taken or 0) >= (t.seats or 0)
    Ui.SetActive(row.play.rect, not full)
end

--- Shows the list as the lobby answer gives it. The same number of tables refreshes the rows in
--- place (the list stays where it was scrolled); a new number rebuilds from the first row in view.
function Lobby:ShowTables(tables)
    self.tables = tables or {}
    self.status.Text = #self.tables == 0 and "Looking for tables..." or (#self.tables .. " tables")
    if self.w == 0 then return end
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
    local w, h = Ui.width, Ui.height
    if w ~= self.w or h ~= self.h then self:Layout(w, h) end
end

function Lobby:SlowUpdate()
    self.ticks = self.ticks + 1
    if self.ticks % Lobby.REFRESH_EVERY == 0 then self:AskTables() end
end

function Lobby:Show(visible) Ui.SetActive(self.rect, visible) end

return Lobby
