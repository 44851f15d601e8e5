-- Games.Table.ActionBar: the hero's controls, bottom right. On the hero's turn: Fold, Check or
-- "Call 200", and Raise with a slider, presets (Min, 1/2 pot, Pot, All-in) and the amount shown
-- large. Otherwise the pre-action toggles "Check/Fold" and "Call any", which press the same buttons
-- when the turn comes. Every press goes to actions.act(action, to).
local Ui = require("Games.Common.Ui")
local Motion = require("Games.Table.Motion")
local UI = CS.Felt.Engine.UI

local ActionBar = {}
ActionBar.__index = ActionBar

local FOLD, CALL, RAISE = "#C0392B", "#2E86DE", "#27AE60"
local OFF, ON = "#15202BEB", "#F2C14E"

function ActionBar.New(parent, model, actions)
    local b = setmetatable({ model = model, actions = actions, raiseTo = 0, checkFold = false, callAny = false, acted = false }, ActionBar)
    b.rect = Ui.Node(parent, "ActionBar")
    b.rect:Stretch()
    b.group = b.rect.Owner:AddComponent(UI.UIGroup)
    b.fold = Ui.Button(b.rect, "Fold", "Fold", FOLD, function() b:Press("fold") end, 22)
    b.call = Ui.Button(b.rect, "Call", "Check", CALL, function() b:Press("call") end, 22)
    b.raise = Ui.Button(b.rect, "Raise", "Raise", RAISE, function() b:Press("raise") end, 22)

    b.panel, b.panelRect = Ui.Image(b.rect, "RaisePanel", "round", "#15202BEB")
    b.amount, b.amountRect = Ui.Label(b.panelRect, "Amount", "", 30, "#F2C14E")
    b.sliderBack, b.sliderRect = Ui.Image(b.panelRect, "Slider", "round_small", "#0B1118")
    b.sliderBack.RaycastTarget = true
    b.fillArea = Ui.Node(b.sliderRect, "FillArea")
    b.fillArea:Stretch()
    b.fill, b.fillRect = Ui.Image(b.fillArea, "Fill", "round_small", RAISE)
    b.handleArea = Ui.Node(b.sliderRect, "HandleArea")
    b.handleArea:Stretch()
    b.handle, b.handleRect = Ui.Image(b.handleArea, "Handle", "circle", "#F5F1E6")
    b.slider = b.sliderRect.Owner:AddComponent(UI.UISlider)
    b.slider.FillRect = b.fillRect
    b.slider.HandleRect = b.handleRect
    b.slider.TargetGraphic = b.handle
    b.slider.WholeNumbers = true
    b.slider.ValueChanged:AddListener(function(value) b:SetRaise(value, true) end)
    b.presets = {}
    local presetNames = { { "Min", 0 }, { "½ Pot", 0.5 }, { "Pot", 1 }, { "All-in", -1 } }
    for i, preset in ipairs(presetNames) do
        b.presets[i] = Ui.Button(b.panelRect, "Preset" .. i, preset[1], "#24384A", function() b:Preset(preset[2]) end, 16)
    end

    b.checkFoldToggle = Ui.Button(b.rect, "CheckFold", "Check/Fold", OFF, function() b:Toggle("checkFold") end, 18)
    b.callAnyToggle = Ui.Button(b.rect, "CallAny", "Call any", OFF, function() b:Toggle("callAny") end, 18)
    return b
end

function ActionBar:Layout(w, h, portrait)
    local bw, bh, gap = 150, 60, 12
    local right, bottom = w - 16, h - 16
    if portrait then bw = (w - 32 - 2 * gap) / 3 end
    local x0 = right - 3 * bw - 2 * gap
    Ui.Place(self.fold.rect, x0, bottom - bh, bw, bh)
    Ui.Place(self.call.rect, x0 + bw + gap, bottom - bh, bw, bh)
    Ui.Place(self.raise.rect, x0 + 2 * (bw + gap), bottom - bh, bw, bh)
    -- A low panel: the seats just above it (the right-hand one, the hero's in portrait) stay in view.
    local pw, ph = portrait and (w - 32) or (3 * bw + 2 * gap), 96
    local presetY, presetH = 46, 42
    Ui.Place(self.panelRect, right - pw, bottom - bh - gap - ph, pw, ph)
    Ui.Place(self.amountRect, 12, 2, 150, 40)
    Ui.Place(self.sliderRect, 170, 14, pw - 186, 18)
    self.handleRect:SetSizeWithCurrentAnchors(UI.Axis.Horizontal, 30)
    self.handleRect:SetSizeWithCurrentAnchors(UI.Axis.Vertical, 30)
    self.fillRect:SetSizeWithCurrentAnchors(UI.Axis.Horizontal, 0)
    local presetW = (pw - 24 - 3 * 8) / 4
    for i, p in ipairs(self.presets) do Ui.Place(p.rect, 12 + (i - 1) * (presetW + 8), presetY, presetW, presetH) end
    local tw = portrait and (w - 32 - gap) / 2 or 170
    Ui.Place(self.checkFoldToggle.rect, right - 2 * tw - gap, bottom - 52, tw, 52)
    Ui.Place(self.callAnyToggle.rect, right - tw, bottom - 52, tw, 52)
    self:Refresh()
end

--- What the hero may do now: call amount, raise range, whether a bet is open.
function ActionBar:Options()
    local m = self.model
    local hero = m:Hero()
    local stack = hero and hero.stack or 0
    local heroBet = hero and hero.bet or 0
    return {
        call = m.call,
        callAll = m.call > 0 and m.call >= stack,
        minTo = m.minTo, maxTo = m.maxTo,
        canRaise = m.maxTo > 0,
        betting = (heroBet + m.call) > 0 and "raise" or "bet",
        topBet = heroBet + m.call,
        pot = m.potTotal,
    }
end

function ActionBar:Refresh()
    local m = self.model
    local hero = m:Hero()
    local myTurn = m:IsHeroTurn() and hero ~= nil and not self.acted
    local inHand = hero ~= nil and hero.inHand and hero.state == "active"
    Ui.SetActive(self.fold.rect, myTurn)
    Ui.SetActive(self.call.rect, myTurn)
    local o = self:Options()
    Ui.SetActive(self.raise.rect, myTurn and o.canRaise)
    Ui.SetActive(self.panelRect, myTurn and o.canRaise)
    local pre = not myTurn and inHand and m.street ~= "waiting" and m.street ~= "showdown"
    Ui.SetActive(self.checkFoldToggle.rect, pre)
    Ui.SetActive(self.callAnyToggle.rect, pre)
    self.checkFoldToggle.image.Color = Ui.Colour(self.checkFold and ON or OFF)
    self.callAnyToggle.image.Color = Ui.Colour(self.callAny and ON or OFF)
    self.checkFoldToggle.label.Color = Ui.Colour(self.checkFold and "#15202B" or "#FFFFFF")
    self.callAnyToggle.label.Color = Ui.Colour(self.callAny and "#15202B" or "#FFFFFF")
    if not myTurn then return end
    if o.call == 0 then self.call.label.Text = "Check"
    elseif o.callAll then self.call.label.Text = "All-in " .. Ui.Chips(hero.bet + o.call)
    else self.call.label.Text = "Call " .. Ui.Chips(o.call) end
    if o.canRaise then
        if self.turnKey ~= m.event then
            self.turnKey = m.event
            self.slider.MinValue = 0
            self.slider.MaxValue = o.maxTo
            self.slider.MinValue = o.minTo
            self:SetRaise(o.minTo, false)
        end
        self.raise.label.Text = (o.betting == "bet" and "Bet " or "Raise to ") .. Ui.Chips(self.raiseTo)
        self.amount.Text = Ui.Chips(self.raiseTo)
    end
end

function ActionBar:SetRaise(value, fromSlider)
    local o = self:Options()
    value = math.floor(value + 0.5)
    value = math.max(o.minTo, math.min(o.maxTo, value))
    self.raiseTo = value
    if not fromSlider then self.slider:SetValueWithoutNotify(value) end
    self.raise.label.Text = (o.betting == "bet" and "Bet " or "Raise to ") .. Ui.Chips(value)
    self.amount.Text = Ui.Chips(value)
end

--- A preset: a fraction of the pot after calling, on top of the bet to match; -1 is all-in, 0 the minimum.
function ActionBar:Preset(fraction)
    local o = self:Options()
    local to
    if fraction < 0 then to = o.maxTo
    elseif fraction == 0 then to = o.minTo
    else to = o.topBet + fraction * (o.pot + o.call) end
    self:SetRaise(to, false)
end

function ActionBar:Toggle(which)
    if which == "checkFold" then
        self.checkFold = not self.checkFold
        if self.checkFold then self.callAny = false end
    else
        self.callAny = not self.callAny
        if self.callAny then self.checkFold = false end
    end
    self:Refresh()
end

function ActionBar:Press(kind)
    local m = self.model
    if not m:IsHeroTurn() or self.acted then return end
    local o = self:Options()
    self.acted = true
    if kind == "fold" then
        self.actions.act("fold")
    elseif kind == "call" then
        self.actions.act(o.call == 0 and "check" or "call")
    else
        local action = self.raiseTo >= o.maxTo and "allin" or o.betting
        self.actions.act(action, self.raiseTo)
    end
    self:Refresh()
end

--- A new turn for the hero: a pre-action toggle presses its button at once.
function ActionBar:OnHeroTurn()
    self.acted = false
    self:Refresh()
    -- The bar comes in with a short fade rather than popping up.
    self.group.Alpha = 0
    Motion.Fade(self.rect, 1, 0.15)
    if self.checkFold then
        self.checkFold = false
        self:Press(self.model.call == 0 and "call" or "fold")
    elseif self.callAny then
        self.callAny = false
        self:Press("call")
    end
end

--- The server refused the hero's action: the bar comes back.
function ActionBar:Reopen()
    self.acted = false
    self:Refresh()
end

function ActionBar:OnHandEnd()
    self.checkFold, self.callAny, self.acted = false, false, false
    self:Refresh()
end

--- The bar is going with its view: its handlers go first (see Ui.Release).
function ActionBar:Destroy()
    for _, b in ipairs({ self.fold, self.call, self.raise, self.checkFoldToggle, self.callAnyToggle }) do Ui.Release(b) end
    for _, b in ipairs(self.presets) do Ui.Release(b) end
    self.slider.ValueChanged:RemoveAllListeners()
end

return ActionBar
