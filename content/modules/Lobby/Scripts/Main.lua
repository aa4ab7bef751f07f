-- Lobby.Main: the first script of every run. The host requires it once the lobby module is
-- current, then calls the globals awake, start, update, lateUpdate, fixedUpdate and ondestroy
-- that it defines.

LuaBridge = require 'Lobby.LobbyBridge'

local LOBBY_WINDOW = "Lobby/UI/LobbyWnd.prefab"

function awake()
    Game.UIManager.Instance:Open(LOBBY_WINDOW, nil)
end

function start()
    Game.AudioManager.Instance:PlayMusicEx("Lobby/Audios/lobby_bgm.wav", 1.0)
end

function update(deltaTime, unscaledDeltaTime)
end

function ondestroy()
    LuaBridge = nil
end

-- Called by a game package's entry when the player leaves a room, to bring the lobby back.
function ShowLobby()
    Game.UIManager.Instance:Open(LOBBY_WINDOW, nil)
end
