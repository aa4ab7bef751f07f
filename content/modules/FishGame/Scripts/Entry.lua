-- FishGame.Entry: the game package's entry, required afresh by every LuaManager:Entry().

local Entry = {}

local ROOM_WINDOW = "FishGame/UI/FishRoomWnd.prefab"

function Entry:Init()
    Game.UIManager.Instance:CloseAllExcept("FishRoomWnd")
    Game.UIManager.Instance:Open(ROOM_WINDOW, nil)
end

function Entry:UnInit()
    Game.UIManager.Instance:Close("FishRoomWnd")
end

-- The player leaves the room: tear the package down and go back to the lobby.
function Entry:OnQuitRoom()
    Game.SysDefines.GamePackage = ""
    HotPatch.LuaManager.Instance:ClearLuaEvents()
    ShowLobby()
end

function Entry:EditorQuickEnterGame()
    self:Init()
end

return Entry
