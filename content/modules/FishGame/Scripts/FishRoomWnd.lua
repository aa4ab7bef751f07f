-- The fish room: the sea, three fish, the cannon and the bet and coin display. Firing costs the
-- bet; the game server decides catches once the room protocol lands.

local FishRoomWnd = {}
FishRoomWnd.__index = FishRoomWnd

-- Message box types travel as their numbers (enums are integers to scripts).
local YES_NO = 3

function FishRoomWnd.new()
    return setmetatable({}, FishRoomWnd)
end

function FishRoomWnd:Start()
    self.txtBet:SetTextI18n("Bet: {0}", { self.bet })
    self.txtCoins:SetTextI18n("{0} coins", { self.coins })
end

function FishRoomWnd:OnClickFire(target, param)
    if self.coins < self.bet then
        Game.UIManager.Instance:ShowHintMessage("Not enough coins", nil)
        return
    end
    self.coins = self.coins - self.bet
    self.txtCoins:SetTextI18nParams({ self.coins })
end

function FishRoomWnd:OnClickBack(target, param)
    Game.MessageBox.Show("Leave the room?", YES_NO, function()
        HotPatch.LuaManager.Instance:DoQuitRoom()
    end, nil)
end

return FishRoomWnd
