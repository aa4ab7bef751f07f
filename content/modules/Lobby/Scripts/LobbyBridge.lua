-- The global table LuaBridge: the host reports its events here, each call with the table itself
-- as the first argument.

local LobbyBridge = {}

-- Message box types travel as their numbers (enums are integers to scripts).
local OK_CANCEL = 1

function LobbyBridge:GetLanguageValue(key)
    return Game.LanguageHelper.GetLanguageContent(key, nil)
end

-- The back key when no window takes it: offer to leave the game.
function LobbyBridge:OnEscapeLogic()
    Game.MessageBox.Show("Exit game", OK_CANCEL, function()
        Game.GameController.Instance:DoQuitGame()
    end, nil)
end

function LobbyBridge:OnRecvNotifyData(protoName, buffer)
    print("[Lobby] notification " .. tostring(protoName))
end

function LobbyBridge:OnNetError(errmessage)
    Game.UIManager.Instance:ShowHintMessage("Disconnected, reconnecting", nil)
end

function LobbyBridge:OnNetReconnect(action)
    print("[Lobby] reconnect " .. tostring(action))
end

function LobbyBridge:OnClickHandlerNotFound(luaFile, callbackFunctionName)
    print("[Lobby] no click handler " .. tostring(callbackFunctionName) .. " in " .. tostring(luaFile))
end

function LobbyBridge:OnSdkCommandNtf(command, jsonContent)
    print("[Lobby] sdk notification " .. tostring(command))
end

return LobbyBridge
