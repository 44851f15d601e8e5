-- Games.Table.Cards: a playing card as UI pieces: a white rounded face, edged, with the rank and suit from
-- the shipped font in two corners and a large suit in the middle, or the back picture. Drawn from
-- glyphs at the size shown, so a card is as crisp at 1080p as at 540p.
local Ui = require("Games.Common.Ui")
local Prefs = require("Games.Common.Prefs")
local Shapes = require("Games.Table.Shapes")

local Cards = {}

local SUITS = { s = "♠", h = "♥", d = "♦", c = "♣" }
local TWO_COLOUR = { s = "#1B1B1F", c = "#1B1B1F", h = "#C0392B", d = "#C0392B" }
local FOUR_COLOUR = { s = "#1B1B1F", c = "#1E8E4E", h = "#C0392B", d = "#2E66C8" }
local RANK_TEXT = { T = "10" }
local EDGE = "#00000066"
local EDGE_WIDTH = 1  -- layout units

--- A card widget under `parent`; starts face down.
function Cards.New(parent, name)
    local card = {}
    -- A thin dark edge round the white face, so a card lying over another (the hero's fanned pair)
    -- shows where it ends.
    card.edge, card.rect = Shapes.Rounded(parent, name, EDGE, 4)
    card.face, card.faceRect = Shapes.Rounded(card.rect, "Face", "#FFFFFF", 4)
    card.rank, card.rankRect = Ui.Label(card.rect, "Rank", "", 20, "#1B1B1F", "UpperLeft")
    card.pip, card.pipRect = Ui.Label(card.rect, "Pip", "", 14, "#1B1B1F", "UpperLeft")
    card.suit, card.suitRect = Ui.Label(card.rect, "Suit", "", 30, "#1B1B1F", "MiddleCenter")
    -- The back over the face's pieces: a card turning over shows only its back until its half.
    card.back, card.backRect = Ui.Image(card.rect, "Back", "card_back", "#FFFFFF")
    card.backRect:Stretch()
    card.glow, card.glowRect = Shapes.Rounded(card.rect, "Lift", "#F2C14E00", 4)
    card.code = nil
    card.up = false
    return card
end

--- Sizes the card's pieces for a card of width w and height h (the rect itself is placed by the caller).
--- `shownW`, for a card partly under the next one (the first of a fanned pair), is the width left
--- in view: the large suit moves into it rather than show cut in half at the other card's edge, or,
--- where the strip is too narrow for it, is left out (the corner says the card).
function Cards.Layout(card, w, h, shownW)
    card.w, card.h = w, h
    local radius = math.max(2, w * 0.09)
    card.edge:SetRadius(radius)
    card.face:SetRadius(math.max(1, radius - EDGE_WIDTH))
    Ui.Place(card.faceRect, EDGE_WIDTH, EDGE_WIDTH, w - 2 * EDGE_WIDTH, h - 2 * EDGE_WIDTH)
    card.glow:SetRadius(radius)
    card.rank.FontSize = Ui.FontSize(h * 0.27)
    card.pip.FontSize = Ui.FontSize(h * 0.2)
    card.suit.FontSize = Ui.FontSize(h * 0.46)
    Ui.Place(card.rankRect, w * 0.07, h * 0.02, w * 0.6, h * 0.3)
    Ui.Place(card.pipRect, w * 0.09, h * 0.28, w * 0.5, h * 0.24)
    local suitCentre = w * 0.575
    if shownW and shownW < w then suitCentre = math.max(w * 0.3, shownW * 0.56) end
    card.noCentre = shownW ~= nil and shownW < w * 0.5
    Ui.SetActive(card.suitRect, card.up and not card.noCentre)
    Ui.Place(card.suitRect, suitCentre - w * 0.375, h * 0.38, w * 0.75, h * 0.58)
    card.glowRect:Stretch()
end

--- Shows `code` ("Ah") face up, or the back when `code` is nil or not a card.
function Cards.Set(card, code)
    local rank, suit = nil, nil
    if type(code) == "string" and #code == 2 then
        rank, suit = string.sub(code, 1, 1), string.sub(code, 2, 2)
        if not SUITS[suit] then rank, suit = nil, nil end
    end
    local up = rank ~= nil
    if card.code == code and card.up == up then return end
    card.code, card.up = code, up
    Ui.SetActive(card.backRect, not up)
    Ui.SetActive(card.rankRect, up)
    Ui.SetActive(card.pipRect, up)
    Ui.SetActive(card.suitRect, up and not card.noCentre)
    if up then
        local colours = Prefs.Get("four_colour") and FOUR_COLOUR or TWO_COLOUR
        local colour = Ui.Colour(colours[suit])
        card.rank.Text = RANK_TEXT[rank] or rank
        card.pip.Text = SUITS[suit]
        card.suit.Text = SUITS[suit]
        card.rank.Color, card.pip.Color, card.suit.Color = colour, colour, colour
    end
end

--- Dims a card (a losing hand at showdown) or lifts its glow (a winning card).
function Cards.Mark(card, mark)
    if card.mark == mark then return end
    card.mark = mark
    card.face.Color = Ui.Colour(mark == "dim" and "#8A8A8A" or "#FFFFFF")
    card.back.Color = Ui.Colour(mark == "dim" and "#8A8A8A" or "#FFFFFF")
    card.glow.Color = Ui.Colour(mark == "lift" and "#F2C14E30" or "#F2C14E00")
end

function Cards.Show(card, visible) Ui.SetActive(card.rect, visible) end

return Cards
