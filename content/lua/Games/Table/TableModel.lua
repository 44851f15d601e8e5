-- Games.Table.TableModel: one table as this client knows it, kept from the server's table events.
-- Apply(msg) changes the state and says what happened, so the view can animate it; a gap in the
-- event numbers marks the model stale (the caller asks for a snapshot, which replaces everything).
-- No engine calls: the model is plain data, testable on its own.
local TableModel = {}
TableModel.__index = TableModel

local function copyList(list)
    local out = {}
    if type(list) == "table" then for i, v in ipairs(list) do out[i] = v end end
    return out
end

function TableModel.New(tableId)
    local m = setmetatable({
        id = tableId,
        name = "",
        seats = 6,
        sb = 0, bb = 0, ante = 0,
        hand = 0,
        event = nil,        -- the last event number applied; nil before the first snapshot
        stale = true,       -- true until a snapshot arrives, and after a gap
        street = "waiting",
        button = -1,
        sbSeat = -1, bbSeat = -1,
        board = {},
        pots = {},          -- { amount, seats }
        toAct = -1,
        deadlineMs = 0,
        turnStarted = 0,    -- the time (seconds, the caller's clock) the current turn began
        timeBankMs = 0,
        call = 0, minTo = 0, maxTo = 0,
        potTotal = 0,       -- pots and all bets
        players = {},       -- seat -> player entry
        you = -1,
        shows = {},         -- seat -> { cards, handName, best } at a showdown
        winners = {},       -- seat -> amount won this hand
        winningCards = {},  -- card -> true, the winners' best five
        lastHandName = nil, -- the winning hand's name
        handsFinished = 0,
        nextInMs = 0,
    }, TableModel)
    return m
end

local function player(entry)
    return {
        seat = entry.seat,
        userId = entry.user_id,
        name = entry.name or ("Seat " .. tostring(entry.seat)),
        bot = entry.bot == true,
        stack = entry.stack or 0,
        bet = entry.bet or 0,
        state = entry.state or "active",
        inHand = entry.in_hand == true,
        cards = copyList(entry.cards),
        lastAction = nil,
        mucked = false,    -- gave up the hand at the showdown without showing
    }
end

function TableModel:Hero() return self.you >= 0 and self.players[self.you] or nil end

function TableModel:IsHeroTurn() return self.you >= 0 and self.toAct == self.you end

function TableModel:BetsTotal()
    local total = 0
    for _, p in pairs(self.players) do total = total + (p.bet or 0) end
    return total
end

function TableModel:PotsTotal()
    local total = 0
    for _, pot in ipairs(self.pots) do total = total + (pot.amount or 0) end
    return total
end

--- Applies one message about this table. Returns the kind of change ("snapshot", "deal", "action",
--- ...), or nil and a reason when the message was not applied ("stale", "gap", "old", "unknown").
function TableModel:Apply(msg, now)
    local cmd = msg.cmd
    if cmd == "snapshot" then
        -- A snapshot can arrive behind events already applied (an answer overtaken by the table's
        -- own events): it would turn the table back, and the turn it hides would never come again.
        if not self.stale and type(msg.event) == "number" and self.event ~= nil and msg.event < self.event then
            return nil, "old"
        end
        self:ApplySnapshot(msg, now)
        return "snapshot"
    end
    local handler = TableModel.events[cmd]
    if handler == nil then return nil, "unknown" end
    if self.stale then return nil, "stale" end
    local event = msg.event
    if type(event) == "number" and self.event ~= nil then
        if event <= self.event then return nil, "old" end
        if event ~= self.event + 1 then
            self.stale = true
            return nil, "gap"
        end
    end
    if type(event) == "number" then self.event = event end
    if type(msg.hand) == "number" then self.hand = msg.hand end
    handler(self, msg, now or 0)
    return cmd
end

function TableModel:ApplySnapshot(msg, now)
    self.name = msg.name or self.name
    self.seats = msg.seats or self.seats
    self.sb, self.bb, self.ante = msg.sb or 0, msg.bb or 0, msg.ante or 0
    self.hand = msg.hand or 0
    self.event = msg.event
    self.stale = false
    self.street = msg.street or "waiting"
    self.button = msg.button or -1
    self.board = copyList(msg.board)
    self.pots = {}
    for i, pot in ipairs(msg.pots or {}) do self.pots[i] = { amount = pot.amount or 0, seats = copyList(pot.seats) } end
    self.toAct = msg.to_act or -1
    self.deadlineMs = msg.deadline_ms or 0
    self.turnStarted = now or 0
    self.call, self.minTo, self.maxTo = msg.call or 0, msg.min_to or 0, msg.max_to or 0
    self.players = {}
    for _, entry in ipairs(msg.players or {}) do
        if type(entry.seat) == "number" then self.players[entry.seat] = player(entry) end
    end
    self.you = msg.you or -1
    self.shows, self.winners, self.winningCards = {}, {}, {}
    self.potTotal = self:PotsTotal() + self:BetsTotal()
end

TableModel.events = {}
local E = TableModel.events

function E.hand_start(m, msg)
    m.street = "preflop"
    m.button = msg.button or m.button
    m.sbSeat, m.bbSeat = msg.sb_seat or -1, msg.bb_seat or -1
    m.board, m.pots, m.shows, m.winners, m.winningCards = {}, {}, {}, {}, {}
    m.lastHandName = nil
    m.toAct = -1
    for _, p in pairs(m.players) do
        p.inHand, p.bet, p.cards, p.lastAction, p.mucked = false, 0, {}, nil, false
        if p.state == "folded" or p.state == "all_in" then p.state = "active" end
    end
    for _, entry in ipairs(msg.players or {}) do
        local p = m.players[entry.seat]
        if p then
            p.inHand = true
            p.stack = entry.stack or p.stack
        end
    end
    m.potTotal = 0
end

function E.blind(m, msg)
    local p = m.players[msg.seat]
    if not p then return end
    p.stack = msg.stack or p.stack
    if msg.kind ~= "ante" then p.bet = msg.bet or p.bet end
    m.potTotal = m.potTotal + (msg.amount or 0)
end

function E.deal(m, msg)
    m.dealtSeats = copyList(msg.seats)
    if type(msg.cards) == "table" and m.you >= 0 and m.players[m.you] then
        m.players[m.you].cards = copyList(msg.cards)
    end
end

function E.turn(m, msg, now)
    m.toAct = msg.seat or -1
    m.call, m.minTo, m.maxTo = msg.call or 0, msg.min_to or 0, msg.max_to or 0
    m.deadlineMs, m.timeBankMs = msg.deadline_ms or 0, msg.time_bank_ms or 0
    m.turnStarted = now
    if type(msg.pot) == "number" then m.potTotal = msg.pot end
end

local ACTION_WORDS = { fold = "Fold", check = "Check", call = "Call", bet = "Bet", raise = "Raise", allin = "All-in" }

function E.action(m, msg)
    local p = m.players[msg.seat]
    if p then
        p.stack = msg.stack or p.stack
        p.bet = msg.bet or p.bet
        local word = ACTION_WORDS[msg.action] or tostring(msg.action)
        if msg.action == "fold" then p.state = "folded" end
        if msg.action == "allin" or (p.stack == 0 and msg.action ~= "fold") then p.state = "all_in" end
        if (msg.action == "bet" or msg.action == "raise") and msg.to then word = word .. " " .. msg.to
        elseif msg.action == "call" and msg.amount then word = word .. " " .. msg.amount end
        p.lastAction = word
    end
    if type(msg.pot) == "number" then m.potTotal = msg.pot end
    m.toAct = -1
end

function E.street(m, msg)
    m.street = msg.street or m.street
    m.newCards = copyList(msg.cards)
    m.board = copyList(msg.board)
    m.pots = {}
    for i, pot in ipairs(msg.pots or {}) do m.pots[i] = { amount = pot.amount or 0, seats = copyList(pot.seats) } end
    for _, p in pairs(m.players) do
        p.bet = 0
        if p.state ~= "folded" then p.lastAction = nil end
    end
    m.toAct = -1
end

E["return"] = function(m, msg)
    local p = m.players[msg.seat]
    if not p then return end
    p.stack = msg.stack or p.stack
    p.bet = math.max(0, (p.bet or 0) - (msg.amount or 0))
    m.potTotal = math.max(0, m.potTotal - (msg.amount or 0))
end

function E.showdown(m, msg)
    m.street = "showdown"
    for _, show in ipairs(msg.shows or {}) do
        local p = m.players[show.seat]
        if p then p.cards = copyList(show.cards) end
        m.shows[show.seat] = { cards = copyList(show.cards), handName = show.hand_name, best = copyList(show.best) }
    end
    for _, seat in ipairs(msg.mucks or {}) do
        local p = m.players[seat]
        if p then p.lastAction, p.mucked = "Muck", true end
    end
end

function E.win(m, msg)
    m.winners, m.winningCards = {}, {}
    m.lastPots = {}
    for _, pot in ipairs(msg.pots or {}) do
        for _, w in ipairs(pot.winners or {}) do
            m.winners[w.seat] = (m.winners[w.seat] or 0) + (w.amount or 0)
            m.lastPots[#m.lastPots + 1] = { seat = w.seat, amount = w.amount or 0 }
            if w.hand_name then m.lastHandName = w.hand_name end
            for _, c in ipairs(w.best or {}) do m.winningCards[c] = true end
        end
    end
    for _, p in pairs(m.players) do p.bet = 0 end
    m.toAct = -1
end

function E.hand_end(m, msg)
    for _, entry in ipairs(msg.players or {}) do
        local p = m.players[entry.seat]
        if p then p.stack = entry.stack or p.stack end
    end
    m.nextInMs = msg.next_in_ms or 0
    m.street = "waiting"
    m.handsFinished = m.handsFinished + 1
    m.toAct = -1
end

function E.seat(m, msg)
    if type(msg.seat) ~= "number" then return end
    if msg.player == nil or type(msg.player) ~= "table" then
        m.players[msg.seat] = nil
        if m.you == msg.seat then m.you = -1 end
    else
        local old = m.players[msg.seat]
        local p = player(msg.player)
        if old and #p.cards == 0 then p.cards = old.cards end
        m.players[msg.seat] = p
    end
end

function E.chat(m, msg) end

return TableModel
