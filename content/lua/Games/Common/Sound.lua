-- Games.Common.Sound: the game's sound effects and lobby music by name, at the player's volumes. It
-- plays through the framework's audio manager for scripts when the app has one; without one it
-- only counts, so a headless run behaves the same.
local Log = CS.Framework.DebugLog.Log
local Prefs = require("Games.Common.Prefs")

local Sound = {
    MODULE = "game",
    played = {},       -- name -> times asked
    music = nil,       -- the music playing, or nil
    backend = nil,     -- false: none found (logged once)
}

local function backend()
    if Sound.backend ~= nil then return Sound.backend end
    local ok, manager = pcall(function() return CS.Framework.CallCSAudioManager end)
    Sound.backend = (ok and manager) or false
    if not Sound.backend then Log.D("Sound: no audio manager for scripts; sounds are counted, not played") end
    return Sound.backend
end

function Sound.Play(name)
    Sound.played[name] = (Sound.played[name] or 0) + 1
    if Prefs.Get("sound_mute") then return end
    local b = backend()
    if not b then return end
    local ok, err = pcall(b.PlaySound, Sound.MODULE, name, Prefs.Get("sound_volume"))
    if not ok and not Sound.warned then
        Sound.warned = true
        Log.W("Sound: could not play '" .. name .. "': " .. tostring(err))
    end
end

function Sound.PlayMusic(name)
    Sound.music = name
    local b = backend()
    if not b then return end
    local volume = Prefs.Get("music_mute") and 0 or Prefs.Get("music_volume")
    pcall(b.PlayMusic, Sound.MODULE, name, volume)
end

function Sound.StopMusic()
    Sound.music = nil
    local b = backend()
    if b then pcall(b.StopMusic) end
end

--- The settings changed: the music follows at once.
function Sound.Apply()
    local b = backend()
    if not b then return end
    pcall(b.SetMusicVolume, Prefs.Get("music_mute") and 0 or Prefs.Get("music_volume"))
end

return Sound
