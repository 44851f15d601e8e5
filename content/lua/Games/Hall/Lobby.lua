-- Games.Hall.Lobby: the lobby module (a game module of its own, updated on its own).
local Lobby = {
    TITLE = "Lobby",
}

--- The line under the first screen's title for a player in a state ("online", "reconnecting").
function Lobby.StatusLine(versionText, playerName, state)
    return versionText .. "  ·  " .. Lobby.TITLE .. ": " .. playerName .. " " .. state
end

return Lobby
