-- Games.Hall.Settings: the settings window (a modal over a dimmed screen): music and sound volumes
-- with mute, vibration, the four-colour deck. Every change is kept in the preferences at once.
local Ui = require("Games.Common.Ui")
local Prefs = require("Games.Common.Prefs")
local Sound = require("Games.Common.Sound")
local UI = CS.Felt.Engine.UI

local Settings = {}
Settings.__index = Settings

local function slider(parent, name, value, onChange)
    local back, rect = Ui.Image(parent, name, "round_small", "#0B1118")
    back.RaycastTarget = true
    local fillArea = Ui.Node(rect, "FillArea"); fillArea:Stretch()
    local fill, fillRect = Ui.Image(fillArea, "Fill", "round_small", "#F2C14E")
    local handleArea = Ui.Node(rect, "HandleArea"); handleArea:Stretch()
    local handle, handleRect = Ui.Image(handleArea, "Handle", "circle", "#F5F1E6")
    local s = rect.Owner:AddComponent(UI.UISlider)
    s.FillRect, s.HandleRect, s.TargetGraphic = fillRect, handleRect, handle
    s:SetValueWithoutNotify(value)
    s.ValueChanged:AddListener(function(v) onChange(v) end)
    return { rect = rect, slider = s, fillRect = fillRect, handleRect = handleRect }
end

local function sizeSlider(s)
    s.handleRect:SetSizeWithCurrentAnchors(UI.Axis.Horizontal, 28)
    s.handleRect:SetSizeWithCurrentAnchors(UI.Axis.Vertical, 28)
    s.fillRect:SetSizeWithCurrentAnchors(UI.Axis.Horizontal, 0)
end

function Settings.New(root)
    local st = setmetatable({ rows = {} }, Settings)
    st.shade, st.rect = Ui.Image(root, "Settings", nil, "#000000A0")
    st.shade.RaycastTarget = true
    st.rect:Stretch()
    st.panel, st.panelRect = Ui.Image(st.rect, "Panel", "round", "#15202BF4")
    st.title, st.titleRect = Ui.Label(st.panelRect, "Title", "Settings", 28, "#F2C14E")
    st.close = Ui.Button(st.panelRect, "Close", "Done", "#2E86DE", function() st:Show(false) end, 20)
    local function row(label, key, kind)
        local r = { key = key, kind = kind }
        r.label, r.labelRect = Ui.Label(st.panelRect, label, label, 20, "#F5F1E6", "MiddleLeft")
        if kind == "volume" then
            r.slider = slider(st.panelRect, key, Prefs.Get(key), function(v)
                Prefs.Set(key, string.format("%.2f", v))
                Sound.Apply()
            end)
        end
        local muteKey = kind == "volume" and (key:gsub("_volume", "_mute")) or key
        r.toggleKey = muteKey
        r.toggle = Ui.Button(st.panelRect, key .. "Toggle", "", "#24384A", function()
            Prefs.Set(muteKey, not Prefs.Get(muteKey))
            Sound.Apply()
            st:Refresh()
        end, 18)
        st.rows[#st.rows + 1] = r
    end
    row("Music", "music_volume", "volume")
    row("Sound effects", "sound_volume", "volume")
    row("Vibration", "vibration", "switch")
    row("Four-colour deck", "four_colour", "switch")
    st:Show(false)
    return st
end

function Settings:Refresh()
    for _, r in ipairs(self.rows) do
        local on = Prefs.Get(r.toggleKey)
        if r.kind == "volume" then
            r.toggle.label.Text = on and "Muted" or "On"
            r.toggle.image.Color = Ui.Colour(on and "#C0392B" or "#27AE60")
        else
            r.toggle.label.Text = on and "On" or "Off"
            r.toggle.image.Color = Ui.Colour(on and "#27AE60" or "#24384A")
        end
    end
end

function Settings:Layout(w, h)
    local pw, ph = math.min(560, w - 32), 420
    Ui.Centre(self.panelRect, w / 2, h / 2, pw, ph)
    Ui.Place(self.titleRect, 0, 16, pw, 40)
    for i, r in ipairs(self.rows) do
        local y = 76 + (i - 1) * 72
        Ui.Place(r.labelRect, 28, y, 200, 48)
        if r.slider then
            Ui.Place(r.slider.rect, 220, y + 15, pw - 360, 18)
            sizeSlider(r.slider)
        end
        Ui.Place(r.toggle.rect, pw - 124, y + 2, 100, 44)
    end
    Ui.Place(self.close.rect, pw / 2 - 80, ph - 72, 160, 52)
end

function Settings:Show(visible)
    Ui.SetActive(self.rect, visible)
    if visible then
        for _, r in ipairs(self.rows) do
            if r.slider then r.slider.slider:SetValueWithoutNotify(Prefs.Get(r.key)) end
        end
        self:Refresh()
        local w, h = Ui.width, Ui.height
        self:Layout(w, h)
    end
end

return Settings
