-- The lobby's first window: title, greeting, the player's coins and the way into the fish game.
-- Its object template is Lobby/UI/LobbyWnd.prefab; the host injects txtTitle, txtWelcome,
-- txtCoins, txtStatus, startCoins and gameModule, and wires btnPlay to OnClickPlay.

local LobbyWnd = {}
LobbyWnd.__index = LobbyWnd

function LobbyWnd.new()
    return setmetatable({ coins = 0, updating = false }, LobbyWnd)
end

function LobbyWnd:Start()
    self.txtTitle:SetTextI18n("Fish Hunter", nil)
    self.txtWelcome:SetTextI18n("Welcome, {0}", { Game.LanguageHelper.GetLanguageContent("Guest", nil) })
    self:SetCoins(self.startCoins or 0)
end

function LobbyWnd:SetCoins(coins)
    self.coins = coins
    self.txtCoins:SetTextI18n("{0} coins", { coins })
end

-- btnPlay: bring the game module up to date, then enter it.
function LobbyWnd:OnClickPlay(target, moduleName)
    if self.updating then
        return
    end
    moduleName = moduleName or self.gameModule
    self.updating = true
    Game.UIManager.Instance:PushWaiting()
    Game.GameHelper.UpdateModule(moduleName,
        function(progress)
            self.txtStatus:SetTextI18n("Updating game: {0}%", { math.floor(progress * 100) })
        end,
        function(result)
            Game.UIManager.Instance:PopWaiting()
            self.updating = false
            self.txtStatus:SetTextI18n("", nil)
            if result.success then
                Game.SysDefines.GamePackage = moduleName
                HotPatch.LuaManager.Instance:Entry()
            else
                Game.MessageBox.ShowOk("The game could not be updated", nil)
            end
        end)
end

function LobbyWnd:OnClose()
    self.updating = false
end

return LobbyWnd
