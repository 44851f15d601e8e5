-- Games.Common.Sound: the game's sound effects and lobby music by name, at the player's volumes. It
-- plays through the framework's audio manager for scripts (clips from the built-in resources
-- "Audio/game/..."); it also counts what it was asked for, so a headless run can be checked.
local Log = CS.Framework.DebugLog.Log
local Prefs = require("Games.Common.Prefs")

local Sound = {
    MODULE = "game",
    played = {},       -- name -> times asked
    lastFrame = {},    -- name -> the frame PlayOnce last played it in
    music = nil,       -- the music playing, or nil
    backend = nil,     -- false: none found (logged once)
}

local ONE_SHOT = 1

-- The framework's audio entry for scripts; false when the app has none (logged once).
local function backend()
    if Sound.backend ~= nil then return Sound.backend end
    local ok, calls = pcall(function() return CS.Framework.Managers.AudioManagers.CallCSAudioManager() end)
    Sound.backend = (ok and calls) or false
    if not Sound.backend then Log.W("Sound: no audio manager for scripts; sounds are counted, not played") end
    return Sound.backend
end

local function manager()
    local b = backend()
    return b and b:GetCSAudioManager() or nil
end

--- A sound effect of the game ("deal", "chip", ...), at the effects volume unless muted.
function Sound.Play(name)
    Sound.played[name] = (Sound.played[name] or 0) + 1
    if Prefs.Get("sound_mute") then return end
    local b = backend()
    if not b then return end
    local ok, err = pcall(b.Play, b, Sound.MODULE .. "/" .. name, Prefs.Get("sound_volume"), 0, ONE_SHOT)
    if not ok and not Sound.warned then
        Sound.warned = true
        Log.W("Sound: could not play '" .. name .. "': " .. tostring(err))
    end
end

--- A sound effect at most once a frame: a press that opens or closes a window is one click, not two.
function Sound.PlayOnce(name)
    local frame = CS.Felt.Engine.GameTime.FrameCount
    if Sound.lastFrame[name] == frame then return end
    Sound.lastFrame[name] = frame
    Sound.Play(name)
end

local function musicVolume() return Prefs.Get("music_mute") and 0 or Prefs.Get("music_volume") end

--- The music loop (it repeats until stopped).
function Sound.PlayMusic(name)
    if Sound.music == name then return end
    Sound.music = name
    local m = manager()
    if m then pcall(m.PlayBGM, m, Sound.MODULE, name, musicVolume()) end
end

function Sound.StopMusic()
    Sound.music = nil
    local m = manager()
    if m then pcall(m.StopBGM, m) end
end

--- The settings changed: the music follows at once.
function Sound.Apply()
    local m = manager()
    if m then pcall(m.SetBGMVolume, m, musicVolume()) end
end

return Sound
