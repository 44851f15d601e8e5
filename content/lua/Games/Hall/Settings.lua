-- Games.Hall.Settings: the settings window (the template "SettingsView" of the "hall" bundle), a
-- modal over a dimmed screen in a layer above the lobby: music and sound volumes with mute,
-- vibration, the four-colour deck. Every change is kept in the preferences at once. Done and the
-- back key close it; its view is dropped a while after closing and bound again when rebuilt.
local Ui = require("Games.Common.Ui")
local Prefs = require("Games.Common.Prefs")
local Sound = require("Games.Common.Sound")
local WindowStack = XFramework.WindowStack

local Settings = {
    WINDOW = "Settings",
    -- The rows of the template: its path, the preference it shows, a volume (slider and mute) or a switch.
    ROWS = {
        { path = "Panel/Music", key = "music_volume", toggleKey = "music_mute", kind = "volume" },
        { path = "Panel/Sound", key = "sound_volume", toggleKey = "sound_mute", kind = "volume" },
        { path = "Panel/Vibration", key = "vibration", toggleKey = "vibration", kind = "switch" },
        { path = "Panel/FourColour", key = "four_colour", toggleKey = "four_colour", kind = "switch" },
    },
}
Settings.__index = Settings

WindowStack.Register(Settings.WINDOW, { module = "hall", layer = WindowStack.Layer.Layer5 })

function Settings.New()
    return setmetatable({ view = nil, rows = {}, close = nil }, Settings)
end

--- Wires a newly built view: the sliders and toggles to the preferences, Done to closing.
function Settings:Bind(view)
    self.view = view
    self.rows = {}
    local root = view.Transform
    self.close = Ui.Bind(root, "Panel/Done", function() self:Show(false) end)
    for _, row in ipairs(Settings.ROWS) do
        local r = { row = row }
        if row.kind == "volume" then
            r.slider = view:Component(row.path .. "/Slider", "UISlider")
            r.slider.ValueChanged:AddListener(function(v)
                Prefs.Set(row.key, string.format("%.2f", v))
                Sound.Apply()
            end)
        end
        r.toggle = Ui.Bind(root, row.path .. "/Toggle", function()
            Prefs.Set(row.toggleKey, not Prefs.Get(row.toggleKey))
            Sound.Apply()
            self:Refresh()
        end)
        self.rows[#self.rows + 1] = r
    end
end

--- Shows every row as the preferences hold it.
function Settings:Refresh()
    for _, r in ipairs(self.rows) do
        local on = Prefs.Get(r.row.toggleKey)
        if r.slider then r.slider:SetValueWithoutNotify(Prefs.Get(r.row.key)) end
        if r.row.kind == "volume" then
            r.toggle.label.Text = on and "Muted" or "On"
            r.toggle.image.Color = Ui.Colour(on and "#C0392B" or "#27AE60")
        else
            r.toggle.label.Text = on and "On" or "Off"
            r.toggle.image.Color = Ui.Colour(on and "#27AE60" or "#24384A")
        end
    end
end

function Settings:Show(visible)
    if not visible then
        WindowStack.Close(Settings.WINDOW)
        return
    end
    local view = WindowStack.Open(Settings.WINDOW)
    if view == nil then return end
    if view ~= self.view then self:Bind(view) end
    self:Refresh()
end

function Settings:IsShown() return WindowStack.IsOpen(Settings.WINDOW) end

return Settings
