-- Games.Common.Prefs: the player's settings, kept in the preference store across starts.
local CacheHelper = CS.Framework.CacheHelper

local Prefs = {
    defaults = { music_volume = 0.6, sound_volume = 0.8, music_mute = false, sound_mute = false, four_colour = false, vibration = true },
}

local function key(name) return "felt_setting_" .. name end

function Prefs.Get(name)
    local default = Prefs.defaults[name]
    local ok, text = pcall(CacheHelper.GetString, key(name), false)
    if not ok or text == nil or text == "" then return default end
    if type(default) == "boolean" then return text == "true" end
    if type(default) == "number" then
        local n = tonumber(text)
        if n == nil or n ~= n then return default end
        return math.max(0, math.min(1, n))
    end
    return text
end

function Prefs.Set(name, value)
    pcall(CacheHelper.SetString, key(name), tostring(value), false)
end

return Prefs
