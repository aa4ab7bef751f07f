-- The lobby window: the player's nickname and coins, the rooms of the room table, and the ways
-- to the settings and the invite windows. Its template is Lobby/UI/LobbyWnd.prefab, which
-- injects txtNickname, txtCoins, txtStatus, rooms and roomItem, and wires btnSettings and
-- btnInvite to OnClickSettings and OnClickInvite.

local Json = require("Lobby.Util.Json")

local LobbyWnd = {}
LobbyWnd.__index = LobbyWnd

-- A built-in sound: a bundle sound on a button would store the effect volume again at every click.
local CLICK_SOUND = "Btn_Click"
local ROOM_SPACING = 520
-- The room cards' area is 1600 × 600 design units; it sits between the title and the status line
-- and shrinks to fit a window wider or flatter than 16:9.
local ROOMS_W, ROOMS_H = 1600, 600
local ROOMS_TOP = 275       -- from the window's top: below the top bar and the title
local ROOMS_BOTTOM = 90     -- from the window's bottom: above the status line

function LobbyWnd.new()
    return setmetatable({ roomItems = {} }, LobbyWnd)
end

--- The rooms of the room table (tables package, entry "RoomTable"), in table order.
function LobbyWnd.LoadRooms()
    local text = Game.PackagesManager.GetTableContent("RoomTable")
    if text == nil then
        print("[Lobby] the tables package has no RoomTable")
        return {}
    end
    return Json.decode(text)
end

function LobbyWnd:Awake()
    self.rooms_ = LobbyWnd.LoadRooms()
end

function LobbyWnd:Start()
    self.txtNickname:SetTextI18n("Guest", nil)
    self:ShowCoins(0)
    self:BuildRoomList()
    local Client = require("Lobby.Net.Client")
    self.coinListener = function(coins) self:ShowCoins(coins) end
    Client.OnCoins(self.coinListener)
    if Client.loggedIn then
        self:ShowPlayer(Client.player)
    end
end

function LobbyWnd:Update()
    local rect = self.gameObject.RectTransform.Rect
    local w, h = rect.Width, rect.Height
    if w <= 0 or h <= 0 or (w == self.layoutW and h == self.layoutH) then
        return
    end
    self.layoutW, self.layoutH = w, h
    local room = h - ROOMS_TOP - ROOMS_BOTTOM
    local s = math.min(1, room / ROOMS_H, (w - 80) / ROOMS_W)
    local rooms = self.rooms.RectTransform
    rooms.LocalScale = System.Numerics.Vector3(s, s, 1)
    rooms.AnchoredPosition = System.Numerics.Vector2(0, h / 2 - ROOMS_TOP - room / 2)
end

function LobbyWnd:BuildRoomList()
    local count = #self.rooms_
    for i, room in ipairs(self.rooms_) do
        local item = Shoal.Engine.SceneObject.Instantiate(self.roomItem, self.rooms.Transform, false)
        item.Name = "room" .. room.id
        item:SetActive(true)
        item.RectTransform.AnchoredPosition = System.Numerics.Vector2((i - (count + 1) / 2) * ROOM_SPACING, 0)
        Game.SceneHelper.FindTheChild(item, "txtName"):SetTextI18n(room.name, nil)
        local bets = room.bets or {}
        Game.SceneHelper.FindTheChild(item, "txtBets"):SetTextI18n("Bets {0} to {1}", { Game.LanguageHelper.Amount(bets[1] or 0), Game.LanguageHelper.Amount(bets[#bets] or 0) })
        Game.SceneHelper.FindTheChild(item, "txtMin"):SetTextI18n("From {0} coins", { Game.LanguageHelper.Amount(room.minCoins or 0) })
        item:OnClickWithAudio(function()
            require("Lobby.Lobby").EnterRoom(room)
        end, CLICK_SOUND)
        self.roomItems[#self.roomItems + 1] = item
    end
end

function LobbyWnd:ShowPlayer(player)
    self.txtNickname:SetTextI18n("{0}", { Game.SceneHelper.GetNickNameFormat(player.nickname, 12) })
    self:ShowCoins(player.coins)
end

function LobbyWnd:ShowCoins(coins)
    self.coins = coins
    self.txtCoins:SetTextI18n("{0}", { Game.LanguageHelper.Amount(coins) })
end

function LobbyWnd:SetStatus(key)
    self.txtStatus:SetTextI18n(key, nil)
end

function LobbyWnd:OnClickSettings()
    Game.UIManager.Instance:Open("Lobby/UI/SettingsWnd.prefab", nil)
end

function LobbyWnd:OnClickInvite()
    Game.UIManager.Instance:Open("Lobby/UI/InviteWnd.prefab", nil)
end

function LobbyWnd:OnDestroy()
    if self.coinListener then
        require("Lobby.Net.Client").OffCoins(self.coinListener)
        self.coinListener = nil
    end
end

return LobbyWnd
