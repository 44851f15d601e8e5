-- Games.Table.HandRank: the best five-card hand of up to seven cards, named the way players say it
-- ("Two pair, queens and fives"). The server decides who wins; this only names the hero's hand.
local HandRank = {}

local RANKS = "23456789TJQKA"
local NAMES = { "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "jack", "queen", "king", "ace" }
local PLURALS = { "twos", "threes", "fours", "fives", "sixes", "sevens", "eights", "nines", "tens", "jacks", "queens", "kings", "aces" }

--- A card "Ah" as (rank 2..14, suit letter); nil for anything else.
function HandRank.Parse(card)
    if type(card) ~= "string" or #card ~= 2 then return nil end
    local r = string.find(RANKS, string.sub(card, 1, 1), 1, true)
    local s = string.sub(card, 2, 2)
    if not r or not string.find("cdhs", s, 1, true) then return nil end
    return r + 1, s
end

local function straightHigh(present)
    -- present[r] for r 2..14; the wheel counts the ace as one.
    for high = 14, 5, -1 do
        local ok = true
        for r = high - 4, high do
            local rr = r == 1 and 14 or r
            if not present[rr] then ok = false break end
        end
        if ok then return high end
    end
    if present[14] and present[2] and present[3] and present[4] and present[5] then return 5 end
    return nil
end

--- Category 1..9 (high card .. straight flush), the tie-break ranks, and the name; nil for under five cards.
function HandRank.Best(cards)
    local parsed = {}
    for _, c in ipairs(cards) do
        local r, s = HandRank.Parse(c)
        if r then parsed[#parsed + 1] = { r = r, s = s } end
    end
    if #parsed < 5 then return nil end
    local counts, suits = {}, {}
    for _, c in ipairs(parsed) do
        counts[c.r] = (counts[c.r] or 0) + 1
        suits[c.s] = suits[c.s] or {}
        suits[c.s][c.r] = true
    end
    for _, present in pairs(suits) do
        local n = 0
        for _ in pairs(present) do n = n + 1 end
        if n >= 5 then
            local high = straightHigh(present)
            if high then
                return 9, { high }, high == 14 and "Royal flush" or ("Straight flush, " .. NAMES[high - 1] .. " high")
            end
        end
    end
    local groups = {}
    for r, n in pairs(counts) do groups[#groups + 1] = { r = r, n = n } end
    table.sort(groups, function(a, b) if a.n ~= b.n then return a.n > b.n end return a.r > b.r end)
    local first, second = groups[1], groups[2]
    if first.n == 4 then return 8, { first.r }, "Four of a kind, " .. PLURALS[first.r - 1] end
    if first.n == 3 and second and second.n >= 2 then
        return 7, { first.r, second.r }, "Full house, " .. PLURALS[first.r - 1] .. " over " .. PLURALS[second.r - 1]
    end
    for _, present in pairs(suits) do
        local ranks = {}
        for r in pairs(present) do ranks[#ranks + 1] = r end
        if #ranks >= 5 then
            table.sort(ranks, function(a, b) return a > b end)
            return 6, { ranks[1], ranks[2], ranks[3], ranks[4], ranks[5] }, "Flush, " .. NAMES[ranks[1] - 1] .. " high"
        end
    end
    local present = {}
    for r in pairs(counts) do present[r] = true end
    local high = straightHigh(present)
    if high then return 5, { high }, "Straight, " .. NAMES[high - 1] .. " high" end
    if first.n == 3 then return 4, { first.r }, "Three of a kind, " .. PLURALS[first.r - 1] end
    if first.n == 2 and second and second.n == 2 then
        return 3, { first.r, second.r }, "Two pair, " .. PLURALS[first.r - 1] .. " and " .. PLURALS[second.r - 1]
    end
    if first.n == 2 then return 2, { first.r }, "Pair of " .. PLURALS[first.r - 1] end
    return 1, { first.r }, (NAMES[first.r - 1]:gsub("^%l", string.upper)) .. " high"
end

--- The hero's helper text: the best hand now, or the hole cards read out before the flop.
function HandRank.Describe(hole, board)
    if #hole < 2 then return "" end
    local all = {}
    for _, c in ipairs(hole) do all[#all + 1] = c end
    for _, c in ipairs(board) do all[#all + 1] = c end
    if #all >= 5 then
        local _, _, name = HandRank.Best(all)
        return name or ""
    end
    local r1, s1 = HandRank.Parse(hole[1])
    local r2, s2 = HandRank.Parse(hole[2])
    if not r1 or not r2 then return "" end
    if r1 == r2 then return "Pair of " .. PLURALS[r1 - 1] end
    local hi, lo = math.max(r1, r2), math.min(r1, r2)
    return (NAMES[hi - 1]:gsub("^%l", string.upper)) .. "-" .. NAMES[lo - 1] .. (s1 == s2 and " suited" or "")
end

return HandRank
