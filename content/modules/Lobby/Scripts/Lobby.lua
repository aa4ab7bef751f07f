-- Lobby.Lobby: the lobby's flow. Shows the lobby window, logs in (again after a lost link),
-- and takes the player into a game module: brings the module up to date with a progress window,
-- then enters its package.
-- luacheck: globals ShowLobby

local Client = require("Lobby.Net.Client")

local Lobby = {}

local LOBBY_WINDOW = "Lobby/UI/LobbyWnd.prefab"
local UPDATE_WINDOW = "Lobby/UI/ModuleUpdateWnd.prefab"
-- The module update's key when the device has no room for it; its parameter is the size needed.
local STORAGE_FULL = "Not enough storage space: {0}"
local MUSIC = "Lobby/Audios/lobby_bgm.wav"

local OK, OK_CANCEL, YES_NO = Game.MessageBoxType.Ok, Game.MessageBoxType.OkCancel, Game.MessageBoxType.YesNo

--- The room being entered or played, as the room table lists it (nil in the lobby).
Lobby.room = nil

--- What the back key does while a game module runs; the module sets and clears it.
Lobby.escapeHandler = nil

local function lobbyWindow()
    return Game.UIManager.Instance:FindLuaObject("LobbyWnd")
end

function Lobby.Show()
    Lobby.room = nil
    Game.UIManager.Instance:Open(LOBBY_WINDOW, nil)
    local wnd = lobbyWindow()
    if wnd and Client.loggedIn then
        wnd:ShowPlayer(Client.player)
    end
end

function Lobby.PlayMusic()
    Game.AudioManager.Instance:PlayMusicEx(MUSIC, Game.AudioManager.Instance:GetBGMVolumScale())
end

--- Connects and logs in; on failure offers to try again.
function Lobby.Connect()
    local wnd = lobbyWindow()
    if wnd then
        wnd:SetStatus("Connecting to the server")
    end
    Client.Login(function(ok, err)
        local current = lobbyWindow()
        if ok then
            print("[Lobby] logged in as " .. Client.player.account)
            if current then
                current:SetStatus("")
                current:ShowPlayer(Client.player)
            end
            return
        end
        print("[Lobby] login failed: " .. tostring(err))
        if current then
            current:SetStatus("")
        end
        -- Retry, or Exit; the back key closes it as Exit does, so a player is never left without a way on.
        local box = Lobby.Dialog(err or "Network connection failed", OK_CANCEL, function()
            Lobby.Connect()
        end, function()
            Client.Close()
            Game.GameController.Instance:DoQuitGame()
        end)
        if box then
            box:SetOkTextI18n("Retry", nil)
            box:SetCancelTextI18n("Exit", nil)
        end
    end)
end

--- The host gave a lost link up: back to the lobby, and log in again.
function Lobby.OnLinkLost()
    Client.OnLinkLost()
    if Game.SysDefines.GamePackage ~= "" then
        Lobby.LeaveGame()
    end
    Lobby.Connect()
end

--- Brings the game module of a room up to date and enters it.
function Lobby.EnterRoom(room)
    if Lobby.room ~= nil then
        return
    end
    if not Client.loggedIn then
        Lobby.Connect()
        return
    end
    if Client.player.coins < (room.minCoins or 0) then
        Lobby.Dialog("Not enough coins", OK, nil, nil)
        return
    end
    Lobby.room = room
    local module = room.module or "FishGame"
    Game.UIManager.Instance:Open(UPDATE_WINDOW, nil)
    local progressWnd = Game.UIManager.Instance:FindLuaObject("ModuleUpdateWnd")
    if progressWnd then
        progressWnd:SetProgress(0)
    end
    Game.GameHelper.UpdateModule(module,
        function(progress)
            local wnd = Game.UIManager.Instance:FindLuaObject("ModuleUpdateWnd")
            if wnd then
                wnd:SetProgress(progress)
            end
        end,
        function(result)
            Game.UIManager.Instance:Close("ModuleUpdateWnd")
            if not result.success then
                Lobby.room = nil
                local err = result.error or {}
                local key = err[1]
                local args = {}
                for i = 2, #err do
                    args[#args + 1] = err[i]
                end
                -- The update's own text, filled with its parameters (which file, how much storage).
                print("[Lobby] update of " .. module .. " failed: " .. (key and Game.I18n.__(key, table.unpack(args)) or "unknown"))
                if key == STORAGE_FULL then
                    Game.UIManager.Instance:CloseAllHintMessage()
                    Game.MessageBox.ShowOk(STORAGE_FULL, table.unpack(args))
                else
                    Lobby.Dialog("The game could not be updated", OK, nil, nil)
                end
                return
            end
            print(string.format("[Lobby] %s is current (%d ms)", module, result.elapse))
            Game.SysDefines.GamePackage = module
            HotPatch.LuaManager.Instance:Entry()
        end)
end

--- Tears the running game package down and shows the lobby again.
function Lobby.LeaveGame()
    local module = Game.SysDefines.GamePackage
    Lobby.escapeHandler = nil
    HotPatch.LuaManager.Instance:ClearLuaEvents()
    Game.SysDefines.GamePackage = ""
    if module ~= "" then
        Game.AssetBundleManager.UnloadByModuleName(module)
    end
    ShowLobby()
end

--- Asks or tells something in a message box. Notices never cover a dialog: the ones on screen
--- go first, and none are shown while a dialog is up (see Lobby.Toast).
function Lobby.Dialog(key, boxType, onOk, onCancel)
    Game.UIManager.Instance:CloseAllHintMessage()
    return Game.MessageBox.Show(key, boxType, onOk, onCancel)
end

-- When each notice was last shown, by key: the same notice again within its life adds nothing.
local toastShownAt = {}
local TOAST_SECONDS = 3

--- Shows a short notice, unless the same one is still on screen or a dialog is up.
function Lobby.Toast(key, args)
    if Game.UIManager.Instance:FindWnd("MessageBox") ~= nil then
        return false
    end
    local now = Shoal.Engine.Time.UnscaledTimeAsDouble
    local last = toastShownAt[key]
    if last ~= nil and now - last < TOAST_SECONDS then
        return false
    end
    toastShownAt[key] = now
    Game.UIManager.Instance:ShowHintMessage(key, args)
    return true
end

--- The back key when no window takes it.
function Lobby.OnEscape()
    if Lobby.escapeHandler then
        Lobby.escapeHandler()
        return
    end
    Lobby.Dialog("Quit the game?", YES_NO, function()
        Client.Close()
        Game.GameController.Instance:DoQuitGame()
    end, nil)
end

return Lobby
