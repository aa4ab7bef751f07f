-- FishGame.Entry: the game package's entry, required afresh by every LuaManager:Entry().

local Client = require("Lobby.Net.Client")

local Entry = {}

local ROOM_WINDOW = "FishGame/UI/FishRoomWnd.prefab"

function Entry:Init()
    Game.UIManager.Instance:CloseAllExcept("FishRoomWnd")
    Game.UIManager.Instance:Open(ROOM_WINDOW, nil)
end

function Entry:UnInit()
    Game.UIManager.Instance:Close("FishRoomWnd")
end

-- The player leaves the room: tell the server, then tear the package down and show the lobby.
function Entry:OnQuitRoom()
    if self.leaving then
        return
    end
    self.leaving = true
    Game.UIManager.Instance:PushWaiting()
    Client.Request("LeaveRoomReq", {}, function(ack)
        Game.UIManager.Instance:PopWaiting()
        if ack ~= nil then
            Client.SetCoins(ack.coins)
        end
        require("Lobby.Lobby").LeaveGame()
    end)
end

function Entry:EditorQuickEnterGame()
    self:Init()
end

return Entry
