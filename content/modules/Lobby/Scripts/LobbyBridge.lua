-- The global table LuaBridge: the host reports its events here, each call with the table itself
-- as the first argument.

local Client = require("Lobby.Net.Client")

local LobbyBridge = {}

local OK = Game.MessageBoxType.Ok
-- Reconnect actions of the network client.
local RECONNECT_STARTED, RECONNECT_ENDED = 1, 2

function LobbyBridge:GetLanguageValue(key)
    return Game.LanguageHelper.GetLanguageContent(key, nil)
end

-- The back key when no window takes it.
function LobbyBridge:OnEscapeLogic()
    require("Lobby.Lobby").OnEscape()
end

function LobbyBridge:OnRecvNotifyData(protoName, buffer)
    if not Client.Dispatch(protoName, buffer) then
        print("[Lobby] notification nobody listens to: " .. tostring(protoName))
    end
end

-- The link is gone for good: the host's reconnect gave up.
function LobbyBridge:OnNetError(errmessage)
    print("[Lobby] link lost: " .. tostring(errmessage))
    Game.UIManager.Instance:CloseWaiting()
    Game.UIManager.Instance:CloseAllHintMessage()
    Game.MessageBox.Show(Client.closedReason or "Disconnected from the server", OK, function()
        require("Lobby.Lobby").OnLinkLost()
    end, nil)
end

function LobbyBridge:OnNetReconnect(action)
    if action == RECONNECT_STARTED then
        Game.UIManager.Instance:PushWaiting()
    elseif action == RECONNECT_ENDED then
        Game.UIManager.Instance:PopWaiting()
    end
end

function LobbyBridge:OnClickHandlerNotFound(luaFile, callbackFunctionName)
    print("[Lobby] no click handler " .. tostring(callbackFunctionName) .. " in " .. tostring(luaFile))
end

function LobbyBridge:OnSdkCommandNtf(command, jsonContent)
    print("[Lobby] sdk notification " .. tostring(command))
end

return LobbyBridge
