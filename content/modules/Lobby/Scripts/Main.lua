-- Lobby.Main: the first script of every run. The host requires it once the lobby module is
-- current, then calls the globals awake, start, update, lateUpdate, fixedUpdate and ondestroy
-- that it defines.
-- luacheck: globals ShowLobby

LuaBridge = require("Lobby.LobbyBridge")

local Lobby = require("Lobby.Lobby")

function awake()
    Lobby.Show()
end

function start()
    Lobby.PlayMusic()
    Lobby.Connect()
end

function ondestroy()
    LuaBridge = nil
end

-- Called by a game module's entry when the player has left its room, to bring the lobby back.
function ShowLobby()
    Lobby.Show()
    Lobby.PlayMusic()
end
