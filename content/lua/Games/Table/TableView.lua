-- Games.Table.TableView: the table screen drawn from a TableModel. Refresh() shows the model as it
-- is; the On* functions animate what just happened (deal, bets, board, pots to the winner) and then
-- leave the pieces where Refresh puts them. Layout(w, h) places everything for the canvas size, so the
-- same screen serves 960x540, 1920x1080 and a portrait window. The hero sits bottom centre: seats
-- are drawn rotated so.
local Ui = require("Games.Common.Ui")
local Sound = require("Games.Common.Sound")
local Cards = require("Games.Table.Cards")
local HandRank = require("Games.Table.HandRank")
local ActionBar = require("Games.Table.ActionBar")
local Motion = require("Games.Table.Motion")
local Shapes = require("Games.Table.Shapes")
local ChatPicker = require("Games.Table.ChatPicker")
local UI = CS.Felt.Engine.UI
local Log = CS.Framework.DebugLog.Log

local TableView = {}
TableView.__index = TableView

local MAX_SEATS = 9
local FLIP_SECONDS = 0.3  -- the Card controller's Flip clip
local BET_CHIPS = 3       -- chips in the tallest bet stack
local HERO_FAN = 0.62 -- how far the hero's second card stands right of the first, in card widths
local POT_CHIPS = { "chip_green", "chip_blue", "chip_black" } -- the pot's pile, bottom up
local RING_GREEN, RING_AMBER, RING_RED = "#2ECC71", "#F2C14E", "#E74C3C"

--- Builds the screen: the table under `parts.table`, the controls under `parts.hud` (both filling
--- the canvas), on the felt image `parts.felt` (made here when the window brought none). `actions`
--- are the player's requests: act(action, to), leave(), sitOut(out), addChips(), chat(text),
--- sit(seat), vibrate().
function TableView.New(parts, model, actions)
    local v = setmetatable({ model = model, actions = actions, seats = {}, flying = {}, flyNext = 1, chipsFlying = {}, chipNext = 1 }, TableView)
    if parts.felt then
        v.tableImage, v.tableRect = parts.felt, parts.felt.Rect
    else
        local backdrop, backdropRect = Ui.Image(parts.table, "Backdrop", Ui.TextureSprite("backdrop"), "#FFFFFF")
        backdropRect:Stretch()
        v.backdropRect = backdropRect
        v.tableImage, v.tableRect = Ui.Image(parts.table, "Felt", Ui.TextureSprite("table"), "#FFFFFF")
    end
    v.rect = Ui.Node(parts.table, "TableScreen")
    v.rect:Stretch()
    v.hud = Ui.Node(parts.hud, "TableControls")
    v.hud:Stretch()
    v.title, v.titleRect = Ui.Label(v.rect, "TableName", "", 16, "#FFFFFF66", "MiddleLeft")

    -- The centre: pot, side pots, board.
    v.pot, v.potRect = Ui.Label(v.rect, "Pot", "", 24, "#F2C14E")
    v.sidePots, v.sidePotsRect = Ui.Label(v.rect, "SidePots", "", 16, "#F5F1E6CC")
    -- A pile of chips beside the amount, where the bets slide to and the winners' chips come from.
    v.potStack = Ui.Node(v.rect, "PotChips")
    v.potChips = {}
    for i, sprite in ipairs(POT_CHIPS) do
        local chip, chipRect = Shapes.Chip(v.potStack, "Chip" .. i, sprite)
        v.potChips[i] = { image = chip, rect = chipRect }
    end
    v.board = {}
    for i = 1, 5 do
        v.board[i] = Cards.New(v.rect, "Board" .. i)
        v.board[i].animator = Motion.Animator(v.board[i].rect, "Card")
        Cards.Show(v.board[i], false)
    end
    v.message, v.messageRect = Ui.Label(v.rect, "Message", "", 22, "#FFFFFF")

    -- Bets and the dealer button on the felt, then the seats around it.
    v.dealer, v.dealerRect = Ui.Image(v.rect, "DealerButton", "circle", "#F5F1E6")
    v.dealerPiece = { rect = v.dealerRect, moving = false }
    local dealerLabel, dealerLabelRect = Ui.Label(v.dealerRect, "D", "D", 16, "#1B1B1F")
    dealerLabelRect:Stretch()
    for seat = 0, MAX_SEATS - 1 do v.seats[seat] = v:NewSeat(seat) end

    -- The hero's cards and the name of the hand they make.
    v.heroCards = { Cards.New(v.rect, "HeroCard1"), Cards.New(v.rect, "HeroCard2") }
    for _, card in ipairs(v.heroCards) do card.animator = Motion.Animator(card.rect, "Card") end
    Cards.Show(v.heroCards[1], false)
    Cards.Show(v.heroCards[2], false)
    v.heroHand, v.heroHandRect = Ui.Label(v.rect, "HeroHand", "", 18, "#F2C14E")

    -- Cards and chips in flight (reused).
    for i = 1, 18 do
        local card = Cards.New(v.rect, "Flying" .. i)
        Cards.Show(card, false)
        v.flying[i] = card
    end
    for i = 1, 12 do
        local chip, chipRect = Shapes.Chip(v.rect, "FlyingChip" .. i, "chip_red")
        Ui.SetActive(chipRect, false)
        v.chipsFlying[i] = { image = chip, rect = chipRect }
    end
    -- Effects (the winner's burst) over everything on the felt.
    v.effects = Ui.Node(v.rect, "Effects")
    v.effects:Stretch()

    -- The top bar: leave, sit out, rebuy, chat.
    v.leaveButton = Ui.Button(v.hud, "Leave", "Leave", "#15202BEB", function() actions.leave() end, 18)
    v.sitOutButton = Ui.Button(v.hud, "SitOut", "Sit out", "#15202BEB", function() v:ToggleSitOut() end, 18)
    v.rebuyButton = Ui.Button(v.hud, "Rebuy", "Rebuy", "#15202BEB", function() actions.addChips() end, 18)
    v.chatButton = Ui.Button(v.hud, "Chat", "Chat ☺", "#15202BEB", function() v:ToggleChat() end, 18)
    v.chat = ChatPicker.New(function(text) actions.chat(text) end)

    v.actionBar = ActionBar.New(v.hud, model, actions)

    -- The connection state over the pot (passing messages are the window stack's toasts).
    v.banner, v.bannerRect = Ui.Image(v.hud, "Banner", "round", "#B9770EEE")
    v.bannerText, v.bannerTextRect = Ui.Label(v.bannerRect, "Text", "", 18, "#FFFFFF")
    v.bannerTextRect:Stretch()
    Ui.SetActive(v.bannerRect, false)
    v.sittingOut = false
    v.turning = 0          -- board cards still turning over
    v.bubbles = 0          -- chat bubbles up
    v.w, v.h = 0, 0
    return v
end

function TableView:NewSeat(seat)
    local s = { seat = seat }
    s.rect = Ui.Node(self.rect, "Seat" .. seat)
    s.ring, s.ringRect = Ui.Image(s.rect, "Ring", "ring", RING_GREEN)
    s.ring.Type = UI.ImageKind.Filled
    s.ring.FillMethod = UI.FillMethod.Radial360
    s.ring.FillOrigin = 2
    s.ring.FillClockwise = false
    s.avatarBack, s.avatarBackRect = Ui.Image(s.rect, "AvatarBack", "circle", "#0B1118")
    s.avatar, s.avatarRect = Ui.Image(s.rect, "Avatar", "avatar_1", "#FFFFFF")
    s.initial, s.initialRect = Ui.Label(s.avatarRect, "Initial", "", 30, "#FFFFFF")
    s.initialRect:Stretch()
    s.cards = { Cards.New(s.rect, "Card1"), Cards.New(s.rect, "Card2") }
    s.plate, s.plateRect = Shapes.Rounded(s.rect, "Plate", "#15202BEB", 10)
    s.name, s.nameRect = Ui.Label(s.plateRect, "Name", "", 15, "#F5F1E6")
    s.stack, s.stackRect = Ui.Label(s.plateRect, "Stack", "", 16, "#F2C14E")
    s.actionPill, s.actionRect = Ui.Image(s.rect, "Action", "round_small", "#000000AA")
    s.action, s.actionTextRect = Ui.Label(s.actionRect, "Text", "", 14, "#FFFFFF")
    s.actionTextRect:Stretch()
    s.actionGroup = s.actionRect.Owner:AddComponent(UI.UIGroup)
    s.bubble, s.bubbleRect = Ui.Image(s.rect, "Chat", "round_small", "#F5F1E6F0")
    s.bubbleText, s.bubbleTextRect = Ui.Label(s.bubbleRect, "Text", "", 14, "#15202B")
    s.bubbleTextRect:Stretch()
    s.bubbleGroup = s.bubbleRect.Owner:AddComponent(UI.UIGroup)
    Ui.SetActive(s.bubbleRect, false)
    s.sit = Ui.Button(s.rect, "Sit", "Sit", "#27AE60", function() self.actions.sit(seat) end, 18)
    s.win, s.winRect = Ui.Label(s.rect, "Win", "", 22, "#F2C14E")
    -- The bet in front of the seat.
    s.betRect = Ui.Node(self.rect, "Bet" .. seat)
    -- A stack of one to BET_CHIPS chips, taller for a bigger bet.
    s.betChips = {}
    for i = 1, BET_CHIPS do
        local chip, chipRect = Shapes.Chip(s.betRect, "Chip" .. i, "chip_red")
        s.betChips[i] = { image = chip, rect = chipRect }
    end
    s.betLabel, s.betLabelRect = Ui.Label(s.betRect, "Amount", "", 15, "#FFFFFF", "MiddleLeft")
    Ui.SetActive(s.rect, false)
    Ui.SetActive(s.betRect, false)
    return s
end

--- The seat's place on screen: the hero's (or seat 0 when watching) at the bottom, the rest clockwise.
function TableView:SeatPosition(seat)
    local m = self.model
    local n = math.max(2, math.min(MAX_SEATS, m.seats))
    local anchor = m.you >= 0 and m.you or 0
    local k = (seat - anchor) % n
    local angle = math.rad(90 + k * 360 / n)
    return self.cx + self.rx * math.cos(angle), self.cy + self.ry * math.sin(angle)
end

local function lerp(a, b, t) return a + (b - a) * t end

function TableView:Layout(w, h)
    self.w, self.h = w, h
    local portrait = h > w
    local tw, th
    if portrait then
        -- Room above for the top seat's win and action labels under the top bar, below for the action bar.
        tw = math.min(w - 40, (h - 440) / 1.6)
        th = tw * 1.6
    else
        tw = math.min(w - 120, (h - 170) * 1.86)
        th = tw / 1.86
    end
    self.cx, self.cy = w / 2, portrait and (h / 2 - 50) or (h / 2 - 28)
    if portrait then
        -- The table picture stands on end: rotate it a quarter turn.
        Ui.Centre(self.tableRect, self.cx, self.cy, th, tw)
        CS.XFramework.XTransformExtension.SetLocalRotation(self.tableRect, 0, 0, 90)
    else
        Ui.Centre(self.tableRect, self.cx, self.cy, tw, th)
        CS.XFramework.XTransformExtension.SetLocalRotation(self.tableRect, 0, 0, 0)
    end
    self.rx, self.ry = tw / 2 * 0.98, th / 2 * 0.98
    local unit = math.min(tw / 1000, th / 540)
    unit = math.max(0.75, math.min(1.5, portrait and math.min(tw / 540, 1) or unit))
    self.unit = unit
    -- Portrait's action bar spans the bottom edge: the table's line goes under the top bar.
    Ui.Place(self.titleRect, 16, portrait and 64 or (h - 30), 600, 24)

    -- Board and pot.
    local cw, ch = math.floor(58 * unit), math.floor(82 * unit)
    self.cardW, self.cardH = cw, ch
    local gap = math.floor(8 * unit)
    local bx = self.cx - (5 * cw + 4 * gap) / 2
    self.boardSlots = {}
    for i = 1, 5 do
        local x = bx + (i - 1) * (cw + gap)
        self.boardSlots[i] = { x, self.cy - ch / 2 + 6 * unit, cw, ch }
        Ui.Place(self.board[i].rect, x, self.cy - ch / 2 + 6 * unit, cw, ch)
        Cards.Layout(self.board[i], cw, ch)
    end
    self.potX, self.potY = self.cx, self.cy - ch / 2 - 26 * unit
    Ui.Centre(self.potRect, self.potX, self.potY, 400, 30)
    Ui.Centre(self.sidePotsRect, self.cx, self.potY - 24 * unit, 500, 22)
    for i, chip in ipairs(self.potChips) do
        Ui.Place(chip.rect, 0, (8 - (i - 1) * 4) * unit, 26 * unit, 26 * unit)
        Shapes.Round(chip.image, 26 * unit)
    end
    self.potShown = nil
    -- Two lines where one is too long for the window (a narrow one, a split pot's winners).
    Ui.Centre(self.messageRect, self.cx, self.cy + ch / 2 + 30 * unit, math.min(900, w - 40), 56 * unit)
    self.message.HorizontalOverflow = CS.Felt.Engine.HorizontalOverflow.Wrap
    self.pot.FontSize = Ui.FontSize(24 * unit)
    self.message.FontSize = Ui.FontSize(20 * unit)

    -- Seats.
    local seatW, seatH = 150 * unit, 150 * unit
    local av = 74 * unit
    for seat = 0, MAX_SEATS - 1 do
        local s = self.seats[seat]
        local x, y = self:SeatPosition(seat)
        -- On the screen, with room above for the action label.
        y = math.max(math.min(y, h - seatH / 2 - 10), seatH / 2 + 16 * unit)
        s.x, s.y = x, y
        Ui.Centre(s.rect, x, y, seatW, seatH)
        local acx, acy = seatW / 2, seatH * 0.36
        Ui.Centre(s.ringRect, acx, acy, av + 14 * unit, av + 14 * unit)
        Ui.Centre(s.avatarBackRect, acx, acy, av + 4 * unit, av + 4 * unit)
        Ui.Centre(s.avatarRect, acx, acy, av, av)
        s.initial.FontSize = Ui.FontSize(30 * unit)
        Ui.Place(s.plateRect, 4 * unit, seatH * 0.62, seatW - 8 * unit, 46 * unit)
        s.plate:SetRadius(8 * unit)
        Ui.Place(s.nameRect, 0, 2 * unit, seatW - 8 * unit, 20 * unit)
        Ui.Place(s.stackRect, 0, 22 * unit, seatW - 8 * unit, 22 * unit)
        s.name.FontSize, s.stack.FontSize = Ui.FontSize(15 * unit), Ui.FontSize(16 * unit)
        Ui.Centre(s.actionRect, acx, -2 * unit, 110 * unit, 24 * unit)
        s.action.FontSize = Ui.FontSize(14 * unit)
        Ui.Centre(s.bubbleRect, acx, -30 * unit, 200 * unit, 34 * unit)
        s.bubbleText.FontSize = Ui.FontSize(17 * unit)
        Ui.Centre(s.sit.rect, acx, acy, 84 * unit, 44 * unit)
        Ui.Centre(s.winRect, acx, -30 * unit, seatW, 30 * unit)
        -- Small cards beside the avatar, toward the middle of the table.
        local side = (x < self.cx - 4) and 1 or -1
        local scw, sch = 34 * unit, 48 * unit
        for i = 1, 2 do
            local card = s.cards[i]
            local cx0 = acx + side * (av / 2 + 4 * unit) + (side > 0 and 0 or -scw) + (i - 1) * 14 * unit * side
            Ui.Place(card.rect, cx0, acy - sch / 2 + (i - 1) * 3 * unit, scw, sch)
            -- The card underneath shows a strip on its left, its corner in view: the first one
            -- on the left of the table, the second on the right (where the pair runs leftward).
            local under = (side > 0) == (i == 1)
            Cards.Layout(card, scw, sch, under and 14 * unit or nil)
            if not under then card.rect:SetAsLastSibling() end
        end
        s.cardSlot = { x - seatW / 2 + acx, y - seatH / 2 + acy }
        -- The bet: part of the way to the middle.
        local bx2, by2 = lerp(x, self.cx, 0.42), lerp(y, self.cy, 0.40)
        s.betX, s.betY = bx2, by2
        Ui.Centre(s.betRect, bx2, by2, 120 * unit, 28 * unit)
        for i, chip in ipairs(s.betChips) do
            Ui.Place(chip.rect, 0, (1 - (i - 1) * 4) * unit, 26 * unit, 26 * unit)
            Shapes.Round(chip.image, 26 * unit)
        end
        Ui.Place(s.betLabelRect, 30 * unit, 0, 90 * unit, 28 * unit)
        s.betLabel.FontSize = Ui.FontSize(15 * unit)
        -- The dealer button: toward the middle, clear of the name plate (a side seat of a portrait table is near it).
        local toward = portrait and 0.3 or 0.24
        s.dealerX, s.dealerY = lerp(x, self.cx, toward) + 17 * unit * (x < self.cx and 1 or -1), lerp(y, self.cy, toward) - 20 * unit
    end

    -- The hero's cards, large, on the left of the hero's seat: the action bar takes the right.
    local hw, hh = math.floor(78 * unit), math.floor(110 * unit)
    local hero = self.seats[self.model.you >= 0 and self.model.you or 0]
    -- In portrait the cards stand over the hero's seat: its chat line goes beside the avatar, and
    -- the amount it wins on the other side.
    if portrait then
        Ui.Centre(hero.bubbleRect, seatW / 2 + av / 2 + 110 * unit, seatH * 0.36, 200 * unit, 34 * unit)
        Ui.Centre(hero.winRect, seatW / 2 - av / 2 - 70 * unit, seatH * 0.36, 120 * unit, 30 * unit)
    end
    local hx = hero.x - 84 * unit - hw * (1 + HERO_FAN)
    local hy = math.min(hero.y - hh / 2 - 4 * unit, h - hh - 40 * unit)
    if portrait then hx, hy = self.cx - hw - 4, hero.y - 75 * unit - hh - 24 end
    self.heroSlots = { { hx, hy + 4, hw, hh }, { hx + hw * HERO_FAN, hy, hw, hh } }
    for i = 1, 2 do
        local slot = self.heroSlots[i]
        Ui.Place(self.heroCards[i].rect, slot[1], slot[2], slot[3], slot[4])
        CS.XFramework.XTransformExtension.SetLocalRotation(self.heroCards[i].rect, 0, 0, i == 1 and 5 or -5)
        Cards.Layout(self.heroCards[i], hw, hh, i == 1 and hw * HERO_FAN or nil)
    end
    if portrait then
        -- Under the cards is the hero's action label: the hand's name goes on their right.
        Ui.Place(self.heroHandRect, hx + hw * (1 + HERO_FAN) + 8 * unit, hy + hh - 24 * unit, 200 * unit, 24 * unit)
    else
        Ui.Place(self.heroHandRect, hx - 40 * unit, hy + hh + 6 * unit, hw * (1 + HERO_FAN) + 80 * unit, 24 * unit)
    end
    self.heroHand.FontSize = Ui.FontSize(17 * unit)

    for _, card in ipairs(self.flying) do Cards.Layout(card, 34 * unit, 48 * unit) end

    -- Bars.
    Ui.Place(self.leaveButton.rect, 14, 12, 96, 44)
    Ui.Place(self.sitOutButton.rect, 118, 12, 110, 44)
    Ui.Place(self.rebuyButton.rect, 236, 12, 96, 44)
    Ui.Place(self.chatButton.rect, w - 110, 12, 96, 44)
    -- On the pot's line: it covers no seat, and the pot is what is stale while the connection is away.
    Ui.Centre(self.bannerRect, self.potX, self.potY, 300 * unit, 40 * unit)
    self.bannerText.FontSize = Ui.FontSize(18 * unit)
    -- A portrait table has no free band across its width for the toast: it goes between the top
    -- seat's plate and the bets, narrower than the gap between the side seats' action labels.
    self.toastSpot = nil
    if portrait then
        local n = math.max(2, math.min(MAX_SEATS, self.model.seats))
        local topY = math.huge
        for seat = 0, n - 1 do topY = math.min(topY, self.seats[seat].y) end
        local plateBottom = topY - seatH / 2 + seatH * 0.62 + 46 * unit
        local gap = 2 * (self.rx * math.cos(math.rad(30)) - 55 * unit) - 8 * unit
        self.toastSpot = { self.cx, plateBottom + 44 * unit, gap, 72 * unit }
    end
    if self.toastPlaced or self.toastSpot then self:PlaceToast(self.toastSpot) end
    self.actionBar:Layout(w, h, portrait)
    self:Refresh()
end

local function avatarSprite(p)
    if p.bot or (p.userId and p.userId < 0) then
        local n = ((math.abs(p.userId or 1) - 1) % 8) + 1
        return Ui.Sprite("avatar_" .. n), nil
    end
    return nil, string.upper(string.sub(p.name or "?", 1, 1))
end

--- The player's downloaded picture for the hero's seat (nil: the initial, as for other players).
function TableView:SetHeroPicture(sprite)
    if self.heroPicture == sprite then return end
    self.heroPicture = sprite
    self:Refresh()
end

--- A seat's picture (a sprite of a downloaded image), cut round whatever shape it came in. Made on
--- the first seat that needs one.
function TableView:ShowPicture(s, picture, dim)
    if not picture then
        if s.pictureRect then Ui.SetActive(s.pictureRect, false) end
        return
    end
    if not s.pictureRect then
        s.picture, s.pictureRect = Shapes.Disc(s.avatarRect, "Picture")
        s.pictureRect:Stretch()
        s.pictureRect:SetAsFirstSibling()
    end
    s.picture.Texture = picture.Texture
    s.picture.Color = Ui.Colour(dim and "#FFFFFF66" or "#FFFFFF")
    Ui.SetActive(s.pictureRect, true)
end

local function chipFor(amount, bb)
    local big = bb > 0 and amount / bb or amount
    if big >= 50 then return "chip_black" elseif big >= 10 then return "chip_blue" elseif big >= 3 then return "chip_green" end
    return "chip_red"
end

--- Shows the model as it is now.
function TableView:Refresh()
    if self.w == 0 then return end
    local m = self.model
    self.title.Text = (m.name ~= "" and m.name or "Table") .. "  ·  blinds " .. Ui.Chips(m.sb) .. "/" .. Ui.Chips(m.bb) .. (m.hand > 0 and ("  ·  hand " .. m.hand) or "")
    local pots = m:PotsTotal()
    -- Nothing once the pots are paid: "X wins N" says where they went.
    local paid = next(m.winners) ~= nil
    local shown = ((m.street == "waiting" and pots == 0) or paid) and 0 or math.max(pots, m.potTotal - m:BetsTotal())
    local potText = shown > 0 and ("Pot " .. Ui.Chips(shown)) or ""
    if potText ~= self.potShown then
        -- The pile stands just left of the amount, however long it is.
        self.potShown = potText
        self.pot.Text = potText
        self.potChipX = self.potX - self.pot.PreferredWidth / 2 - 23 * self.unit
        Ui.Centre(self.potStack, self.potChipX, self.potY - 3 * self.unit, 26 * self.unit, 34 * self.unit)
    end
    Ui.SetActive(self.potStack, shown > 0)
    if #m.pots > 1 and not paid then
        local parts = {}
        for i = 2, #m.pots do parts[#parts + 1] = "Side pot " .. (i - 1) .. ": " .. Ui.Chips(m.pots[i].amount) end
        self.sidePots.Text = table.concat(parts, "   ")
    else
        self.sidePots.Text = ""
    end
    for i = 1, 5 do
        local code = m.board[i]
        Cards.Show(self.board[i], code ~= nil)
        if code then
            Cards.Set(self.board[i], code)
            local mark = next(m.winningCards) and (m.winningCards[code] and "lift" or "dim") or nil
            Cards.Mark(self.board[i], mark)
            -- The winning five stand up out of the row.
            local slot = self.boardSlots[i]
            Ui.Place(self.board[i].rect, slot[1], slot[2] - (mark == "lift" and 12 * self.unit or 0), slot[3], slot[4])
        end
    end
    local n = math.min(MAX_SEATS, m.seats)
    local heroSeated = m.you >= 0
    for seat = 0, MAX_SEATS - 1 do
        local s = self.seats[seat]
        local p = m.players[seat]
        local used = seat < n
        Ui.SetActive(s.rect, used and (p ~= nil or not heroSeated))
        if used then self:RefreshSeat(s, p, seat == m.you) end
    end
    local dealerSeat = self.seats[m.button]
    if m.button >= 0 and dealerSeat and m.players[m.button] then
        local piece = self.dealerPiece
        local shown = self.dealerRect.Owner.ActiveSelf
        Ui.SetActive(self.dealerRect, true)
        if shown and self.dealerSeat ~= nil and self.dealerSeat ~= m.button then
            -- A new hand: the button slides on to its new seat.
            piece.moving = true
            Motion.Move(piece, dealerSeat.dealerX, dealerSeat.dealerY, 0.35, 0, function() piece.moving = false end)
        elseif not piece.moving then
            Ui.Centre(self.dealerRect, dealerSeat.dealerX, dealerSeat.dealerY, 26 * self.unit, 26 * self.unit)
        end
        self.dealerSeat = m.button
    else
        Ui.SetActive(self.dealerRect, false)
    end
    local hero = m:Hero()
    local heroCards = hero and hero.cards or {}
    for i = 1, 2 do
        local code = heroCards[i]
        -- A card still on its way from the dealer shows when it lands.
        Cards.Show(self.heroCards[i], code ~= nil and hero.inHand and not self.heroCards[i].dealing)
        if code then
            Cards.Set(self.heroCards[i], code)
            local mark = nil
            if next(m.winningCards) then mark = m.winningCards[code] and "lift" or nil end
            if hero.state == "folded" or hero.mucked then mark = "dim" end
            Cards.Mark(self.heroCards[i], mark)
        end
    end
    if hero and hero.inHand and #heroCards == 2 and hero.state ~= "folded" and not hero.mucked and not self.heroCards[2].dealing then
        self.heroHand.Text = HandRank.Describe(heroCards, m.board)
    else
        self.heroHand.Text = ""
    end
    self.heroHandText = self.heroHand.Text
    Ui.SetActive(self.sitOutButton.rect, heroSeated)
    Ui.SetActive(self.rebuyButton.rect, heroSeated)
    self.sitOutButton.label.Text = self.sittingOut and "I'm back" or "Sit out"
    self.actionBar:Refresh()
end

function TableView:RefreshSeat(s, p, isHero)
    local m = self.model
    local empty = p == nil
    Ui.SetActive(s.sit.rect, empty and m.you < 0)
    Ui.SetActive(s.avatarRect, not empty)
    Ui.SetActive(s.avatarBackRect, not empty)
    Ui.SetActive(s.plateRect, not empty)
    Ui.SetActive(s.ringRect, not empty and m.toAct == s.seat)
    if empty then
        Ui.SetActive(s.actionRect, false)
        Ui.SetActive(s.bubbleRect, false)
        Ui.SetActive(s.winRect, false)
        for i = 1, 2 do Cards.Show(s.cards[i], false) end
        Ui.SetActive(s.betRect, false)
        return
    end
    local out = p.state == "folded" or p.mucked or p.state == "sitting_out" or p.state == "away"
    local dim = out or not p.inHand and m.street ~= "waiting"
    local picture = isHero and self.heroPicture or nil
    local sprite, initial
    if picture then
        initial = ""
    else
        sprite, initial = avatarSprite(p)
    end
    self:ShowPicture(s, picture, dim)
    if sprite then
        s.avatar.Sprite = sprite
        s.initial.Text = ""
    else
        s.avatar.Sprite = Ui.Sprite("circle")
        s.initial.Text = initial
    end
    s.avatar.Color = Ui.Colour(sprite and (dim and "#FFFFFF66" or "#FFFFFF") or (dim and "#3B5B7A66" or "#3B5B7A"))
    s.plate.Color = Ui.Colour(isHero and "#1F3A52F0" or "#15202BEB")
    s.name.Text = p.name .. (p.state == "sitting_out" and " (out)" or p.state == "away" and " (away)" or "")
    -- "All-in" while the hand runs; what the seat has once the pots are paid.
    s.stack.Text = p.state == "all_in" and next(m.winners) == nil and m.street ~= "waiting" and "All-in" or Ui.Chips(p.stack)
    local label = p.lastAction
    local won = (m.winners[s.seat] or 0) > 0
    -- A winner shows the amount won above its seat, in place of its last action.
    Ui.SetActive(s.actionRect, label ~= nil and not won)
    if label and label ~= s.actionShown then
        -- A new action: its label fades in over the old one.
        s.action.Text = label
        s.actionGroup.Alpha = 0
        Motion.Fade(s.actionRect, 1, 0.2)
    end
    s.actionShown = label
    Ui.SetActive(s.winRect, won)
    if won then s.win.Text = "+" .. Ui.Chips(m.winners[s.seat]) end
    -- Others' cards: backs while in the hand, faces when shown.
    local show = m.shows[s.seat]
    for i = 1, 2 do
        local card = s.cards[i]
        local code = (show and show.cards[i]) or (not isHero and p.cards[i]) or nil
        local visible = not isHero and p.inHand and p.state ~= "folded" and m.street ~= "waiting" or (show ~= nil and not isHero)
        Cards.Show(card, visible and not s.dealing)
        if visible then
            Cards.Set(card, code)
            local mark = nil
            if code and next(m.winningCards) then mark = m.winningCards[code] and "lift" or "dim" end
            Cards.Mark(card, mark)
        end
    end
    local bet = p.bet or 0
    Ui.SetActive(s.betRect, bet > 0)
    if bet > 0 then
        s.betLabel.Text = Ui.Chips(bet)
        local sprite = Ui.Sprite(chipFor(bet, m.bb))
        local big = m.bb > 0 and bet / m.bb or 1
        local count = big >= 5 and 3 or big >= 2 and 2 or 1
        for i, chip in ipairs(s.betChips) do
            Ui.SetActive(chip.rect, i <= count)
            chip.image.Sprite = sprite
        end
    end
end

-- Animations of what just happened --------------------------------------------------------------

local function flyCard(v, fromX, fromY, slot, delay, onDone)
    local card = v.flying[v.flyNext]
    v.flyNext = v.flyNext % #v.flying + 1
    Cards.Set(card, nil)
    Cards.Show(card, true)
    local w, h = 34 * v.unit, 48 * v.unit
    Ui.Centre(card.rect, fromX, fromY, w, h)
    Motion.Move(card, slot[1], slot[2], 0.22, delay, function()
        Cards.Show(card, false)
        if onDone then onDone() end
    end)
    Motion.After(delay, function() Sound.Play("deal") end)
end

--- Hole cards: one at a time around the table from the dealer's spot, twice round.
function TableView:OnDeal()
    local m = self.model
    local seats = m.dealtSeats or {}
    local step = 0.09
    local count = #seats
    for _, seat in ipairs(seats) do
        local s = self.seats[seat]
        if s then s.dealing = true end
        if seat == m.you then
            for _, card in ipairs(self.heroCards) do card.dealing = true end
        end
    end
    self:Refresh()
    local heroSlotsShown = 0
    for round = 1, 2 do
        for i, seat in ipairs(seats) do
            local s = self.seats[seat]
            if s and s.cardSlot then
                local delay = ((round - 1) * count + (i - 1)) * step
                local target = s.cardSlot
                local isHero = seat == m.you
                if isHero then
                    local slot = self.heroSlots[round]
                    target = { slot[1] + slot[3] / 2, slot[2] + slot[4] / 2 }
                    Cards.Show(self.heroCards[round], false)
                end
                local r = round
                flyCard(self, self.cx, self.cy - self.cardH, target, delay, function()
                    if isHero then
                        heroSlotsShown = heroSlotsShown + 1
                        self.heroCards[r].dealing = false
                        Cards.Show(self.heroCards[r], true)
                        Motion.Play(self.heroCards[r].animator, "Deal")
                    elseif r == 2 then
                        s.dealing = false
                        self:RefreshSeat(s, m.players[seat], false)
                    end
                end)
            end
        end
    end
    Motion.After((2 * count) * step + 0.25, function()
        for _, seat in ipairs(seats) do
            local s = self.seats[seat]
            if s then s.dealing = false end
        end
        for _, card in ipairs(self.heroCards) do card.dealing = false end
        self:Refresh()
    end)
end

--- New board cards turn over one after another.
function TableView:OnStreet()
    local m = self.model
    self:GatherBets()
    local first = #m.board - #(m.newCards or {}) + 1
    self:Refresh()
    -- Each lies face down and turns over in its moment.
    for i = first, #m.board do
        local card = self.board[i]
        local delay = (i - first) * 0.16 + 0.15
        if card.animator then Ui.SetActive(card.backRect, true) end
        self.turning = self.turning + 1
        Motion.After(delay, function()
            Motion.Play(card.animator, "Flip")
            Sound.Play("deal")
        end)
        Motion.After(delay + FLIP_SECONDS, function() self.turning = self.turning - 1 end)
    end
end

--- Chips slide from each bet into the pot.
function TableView:GatherBets()
    local any = false
    for seat = 0, MAX_SEATS - 1 do
        local s = self.seats[seat]
        if s.betRect.Owner.ActiveSelf then
            any = true
            self:FlyChip(s.betX - 47 * self.unit, s.betY, self.potChipX or self.potX, self.potY, 0, "chip_red")
        end
    end
    if any then Sound.Play("chip") end
end

function TableView:FlyChip(fromX, fromY, toX, toY, delay, sprite, onDone)
    local chip = self.chipsFlying[self.chipNext]
    self.chipNext = self.chipNext % #self.chipsFlying + 1
    chip.image.Sprite = Ui.Sprite(sprite)
    local size = 26 * self.unit
    Ui.Centre(chip.rect, fromX, fromY, size, size)
    Shapes.Round(chip.image, size)
    Ui.SetActive(chip.rect, true)
    Motion.Move(chip, toX, toY, 0.35, delay, function()
        Ui.SetActive(chip.rect, false)
        if onDone then onDone() end
    end)
end

--- A seat acted: its label, the sound, and the chips it put in.
function TableView:OnAction(msg)
    local s = self.seats[msg.seat]
    -- That seat's turn is over: its ring stops (the next turn starts its own).
    if msg.seat == self.countdownSeat then
        self.countdownSeat = nil
        Motion.StopCountdown()
    end
    self:Refresh()
    if msg.action == "fold" then Sound.Play("fold")
    elseif msg.action == "check" then Sound.Play("check")
    else
        Sound.Play("chip")
        if s and (msg.amount or 0) > 0 then self:FlyChip(s.x, s.y, s.betX - 47 * self.unit, s.betY, 0, "chip_red") end
    end
end

--- Pots to their winners, the winning hand named, the winners' plates flashing.
function TableView:OnWin()
    local m = self.model
    self.countdownSeat = nil
    Motion.StopCountdown()
    self:GatherBets()
    self:Refresh()
    local delay = 0.3
    for _, win in ipairs(m.lastPots or {}) do
        local s = self.seats[win.seat]
        if s then
            for k = 0, 3 do self:FlyChip(self.potChipX or self.potX, self.potY, s.x, s.y, delay + k * 0.06, "chip_black") end
            -- The winner's burst of sparks and the amount popping up as the chips arrive.
            local x, y = s.x, s.y
            Motion.After(delay + 0.35, function()
                Motion.Burst(self.effects, "Effect_WinBurst", x, y)
                s.winPop = s.winPop or Motion.Animator(s.winRect, "Pop")
                Motion.Play(s.winPop, "Pop")
            end)
            delay = delay + 0.25
        end
    end
    Motion.After(0.3, function() Sound.Play("chip") end)
    local names = {}
    for seat, amount in pairs(m.winners) do
        local p = m.players[seat]
        names[#names + 1] = (p and p.name or ("Seat " .. seat)) .. " wins " .. Ui.Chips(amount)
    end
    table.sort(names)
    self.message.Text = table.concat(names, " · ") .. (m.lastHandName and ("  —  " .. m.lastHandName) or "")
    if m.winners[m.you] then Sound.Play("win") end
end

function TableView:OnHandStart()
    self.message.Text = ""
    self:Refresh()
end

function TableView:OnTurn(now)
    self:Refresh()
    self:StartCountdown(now)
    if self.model:IsHeroTurn() then
        Sound.Play("turn")
        self.actions.vibrate()
    end
end

local CHAT_CHARS = 40
local CHAT_SECONDS = 3

--- A chat line as the bubble shows it: at most CHAT_CHARS characters (whole ones: an emoji is never
--- cut in half), text that is not UTF-8 replaced.
function TableView.ChatText(text)
    text = tostring(text or "")
    if utf8.len(text) == nil then return "?" end
    local cut = utf8.offset(text, CHAT_CHARS + 1)
    if cut then text = string.sub(text, 1, cut - 1) .. "…" end
    return text
end

--- A chat line over its sender's seat, faded in, gone after a few seconds; returns the seat.
function TableView:ShowChat(msg)
    local m = self.model
    for seat, p in pairs(m.players) do
        if p.userId == msg.user_id then
            local s = self.seats[seat]
            s.bubbleText.Text = TableView.ChatText(msg.text)
            Ui.SetActive(s.bubbleRect, true)
            s.bubbleRect:SetAsLastSibling()
            s.bubbleGroup.Alpha = 0
            Motion.Fade(s.bubbleRect, 1, 0.15)
            s.bubbleShown = (s.bubbleShown or 0) + 1
            local shown = s.bubbleShown
            self.bubbles = self.bubbles + 1
            Motion.After(CHAT_SECONDS, function()
                self.bubbles = self.bubbles - 1
                if s.bubbleShown == shown then Ui.SetActive(s.bubbleRect, false) end
            end)
            return seat
        end
    end
end

function TableView:ToggleChat() self.chat:Toggle() end

function TableView:ToggleSitOut()
    self.sittingOut = not self.sittingOut
    self.actions.sitOut(self.sittingOut)
    self:Refresh()
end

function TableView:SetBanner(text)
    Ui.SetActive(self.bannerRect, text ~= nil)
    if text then self.bannerText.Text = text end
end

--- A passing message over the table (queued by the window stack, never taking input).
function TableView:Toast(text)
    if not XFramework.WindowStack.Toast(text, 3) then Log.W("Table: no toast for: " .. tostring(text)) return end
    self:PlaceToast(self.toastSpot)
end

--- Moves the shared toast's box to `spot` ({ x, y, w, h } on the table), or back where its template
--- put it (nil). The template's place suits landscape tables and the lobby.
function TableView:PlaceToast(spot)
    local entry = XFramework.WindowStack.entries.Toast
    local view = entry and entry.window.UIView
    local box, label = view and view:Rect("Box"), view and view:Label("Box/Text")
    if not box or not label then return end
    if not self.toastDefault then
        self.toastDefault = { box.AnchorMin, box.AnchorMax, box.AnchoredPosition, box.SizeDelta, label.FontSize, label.HorizontalOverflow }
    end
    self.toastPlaced = spot ~= nil
    if spot then
        Ui.Centre(box, spot[1], spot[2], spot[3], spot[4])
        label.FontSize = Ui.FontSize(18 * self.unit)
        label.HorizontalOverflow = CS.Felt.Engine.HorizontalOverflow.Wrap
    else
        local d = self.toastDefault
        box.AnchorMin, box.AnchorMax, box.AnchoredPosition, box.SizeDelta = d[1], d[2], d[3], d[4]
        label.FontSize, label.HorizontalOverflow = d[5], d[6]
    end
end

--- The countdown ring of the seat to act, from the time left of its turn at `now` (the table's clock):
--- it runs down on the framework's tweens, turning amber at half time and red at a fifth, ticking
--- every second of the hero's last five.
function TableView:StartCountdown(now)
    local m = self.model
    local s = m.toAct >= 0 and self.seats[m.toAct] or nil
    if not s or m.deadlineMs <= 0 then
        self.countdownSeat = nil
        Motion.StopCountdown()
        return
    end
    self.countdownSeat = m.toAct
    local total = m.deadlineMs / 1000
    local left = math.max(0, total - ((now or m.turnStarted) - m.turnStarted))
    local ring = s.ring
    local function colour(hex) return function() ring.Color = Ui.Colour(hex) end end
    ring.Color = Ui.Colour(left > total * 0.5 and RING_GREEN or left > total * 0.2 and RING_AMBER or RING_RED)
    local marks = {
        { at = left - total * 0.5, fn = colour(RING_AMBER) },
        { at = left - total * 0.2, fn = colour(RING_RED) },
    }
    if m:IsHeroTurn() then
        local function tick() if m:IsHeroTurn() then Sound.Play("tick") end end
        for second = 5, 1, -1 do marks[#marks + 1] = { at = left - second, fn = tick } end
    end
    Motion.Countdown(ring, left / total, left, marks)
end

--- True while a chat bubble is up.
function TableView:ChatShown() return self.bubbles > 0 end

--- True while board cards are still turning over.
function TableView:IsTurning() return self.turning > 0 end

function TableView:Destroy()
    Motion.StopAll()
    if self.toastPlaced then self:PlaceToast(nil) end
    for _, b in ipairs({ self.leaveButton, self.sitOutButton, self.rebuyButton, self.chatButton }) do Ui.Release(b) end
    self.chat:Destroy()
    for _, s in pairs(self.seats) do Ui.Release(s.sit) end
    self.actionBar:Destroy()
    Ui.Destroy(self.rect)
    Ui.Destroy(self.hud)
    if self.backdropRect then
        Ui.Destroy(self.backdropRect)
        Ui.Destroy(self.tableRect)
    end
end

return TableView
