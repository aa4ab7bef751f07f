-- FishGame.Seats: the other players of a shared room, added to the room's class by Install. Four
-- seats stand on the sea's bottom rail; ours is where the server seated us. The others' cannons
-- are copies of ours without the bet buttons, labelled with their name and coins; their shots
-- (ShotNtf) fly from their seats, their catches (FishCaughtNtf) send the coins to their seats,
-- and they come and go with PlayerJoinNtf and PlayerLeaveNtf. Also the free refill: when our
-- coins are below the room's lowest bet the room offers the server's refill (RefillReq).

local Client = require("Lobby.Net.Client")
local Lobby = require("Lobby.Lobby")

local Vector2, Vector3 = System.Numerics.Vector2, System.Numerics.Vector3

local Seats = {}

-- The seats' places on the rail, by seat number from 0, in sea coordinates.
local SEAT_X = { -240, 240, -720, 720 }
local CANNON_Y = -470
local MUZZLE = 120
local BULLET_SPEED = 1600
local MAX_OTHER_BULLETS = 100
local OK = 0
local TOO_SOON = 10

--- Where a seat's cannon stands (x on the rail); seat numbers outside 0 to 3 fold onto them.
function Seats.X(seat)
    return SEAT_X[(seat or 0) % #SEAT_X + 1]
end

function Seats.Install(Room)
    --- The server seated us: our cannon goes to our seat, and the others already there appear.
    function Room:TakeSeat(seat, players)
        self.seat = seat
        self.cannonX = Seats.X(seat)
        self.layoutW = nil -- lay the cannon out again at its seat
        for _, info in ipairs(players or {}) do
            self:AddSeat(info)
        end
    end

    function Room:ListenToSeats()
        self.onJoin = function(message) self:AddSeat(message.player) end
        self.onLeave = function(message) self:RemoveSeat(message.seat) end
        self.onShot = function(message) self:OnOtherShot(message) end
        Client.On("PlayerJoinNtf", self.onJoin)
        Client.On("PlayerLeaveNtf", self.onLeave)
        Client.On("ShotNtf", self.onShot)
    end

    function Room:StopListeningToSeats()
        Client.Off("PlayerJoinNtf", self.onJoin)
        Client.Off("PlayerLeaveNtf", self.onLeave)
        Client.Off("ShotNtf", self.onShot)
    end

    --- Another player sits down (or is already seated when we come in).
    function Room:AddSeat(info)
        if info == nil or info.seat == self.seat then
            return
        end
        self:RemoveSeat(info.seat)
        local base = self.cannonBaseRect.SceneObject
        local go = Shoal.Engine.SceneObject.Instantiate(base, base.Transform.Parent, false)
        go.Name = "seat" .. info.seat
        Game.SceneHelper.FindTheChild(go, "btnBetDown").SceneObject:SetActive(false)
        Game.SceneHelper.FindTheChild(go, "btnBetUp").SceneObject:SetActive(false)
        local seat = {
            seat = info.seat, nickname = info.nickname, coins = info.coins, x = Seats.X(info.seat),
            go = go, rect = go.RectTransform,
            cannonRect = Game.SceneHelper.FindTheChild(go, "cannon").SceneObject.RectTransform,
            label = Game.SceneHelper.FindTheChild(go, "txtBet"),
            angle = 90, shots = 0,
        }
        -- Their label carries a name and coins instead of a bet: wider, and a little smaller.
        seat.label.SceneObject:SetRectSize(420, 40)
        seat.label.SceneObject:GetComponent(Shoal.Engine.UI.Text).FontSize = 24
        self.seats[info.seat] = seat
        self:ShowSeat(seat)
        self:PlaceSeat(seat, self.seaScale or 1)
        print(string.format("[FishGame] %s sat down at seat %d", tostring(info.nickname), info.seat + 1))
    end

    function Room:RemoveSeat(seatNumber)
        local seat = self.seats[seatNumber]
        if seat == nil then
            return
        end
        self.seats[seatNumber] = nil
        Shoal.Engine.EngineObject.Destroy(seat.go)
    end

    function Room:ShowSeat(seat)
        seat.label:SetTextI18n("{0} · {1}", { Game.SceneHelper.GetNickNameFormat(seat.nickname or "", 12), Game.LanguageHelper.Amount(seat.coins or 0) })
    end

    function Room:SeatCoinsLanded(seat)
        if self.seats[seat.seat] == seat then
            self:ShowSeat(seat)
        end
    end

    function Room:PlaceSeat(seat, s)
        local rect = seat.rect
        rect.AnchorMin = Vector2(0.5, 0.5)
        rect.AnchorMax = Vector2(0.5, 0.5)
        rect.AnchoredPosition = Vector2(seat.x * s, (CANNON_Y - 10) * s)
        rect.LocalScale = Vector3(s, s, 1)
    end

    function Room:LayoutSeats(s)
        for _, seat in pairs(self.seats) do
            self:PlaceSeat(seat, s)
        end
    end

    --- Someone else fired: their cannon turns, and their bullet flies from their seat.
    function Room:OnOtherShot(message)
        local seat = self.seats[message.seat]
        if seat == nil or self.gameObject == nil then
            return
        end
        seat.coins = message.coins
        seat.shots = seat.shots + 1
        self:ShowSeat(seat)
        local angle = message.angle
        local target = message.target_fish ~= 0 and self.fish[message.target_fish] or nil
        if target ~= nil then
            angle = require("FishGame.Cannon").AngleTo(target.x, target.y, seat.x)
        end
        seat.angle = angle
        seat.cannonRect.LocalEulerAngles = Vector3(0, 0, angle - 90)
        if self.otherBulletCount >= MAX_OTHER_BULLETS then
            return
        end
        local rad = math.rad(angle)
        local dx, dy = math.cos(rad), math.sin(rad)
        local key = string.format("s%db%d", message.seat, message.bullet_id)
        local go = self:TakeBullet(key)
        local record = {
            id = message.bullet_id, key = key, other = true, seat = message.seat, bet = message.bet, go = go, rect = go.RectTransform,
            x = seat.x + dx * MUZZLE, y = CANNON_Y + dy * MUZZLE, vx = dx * BULLET_SPEED, vy = dy * BULLET_SPEED,
            charged = false, flying = true,
        }
        self:LaunchBullet(key, record, angle)
        self.otherBulletCount = self.otherBulletCount + 1
    end

    -- ------------------------------------------------------------ the free refill

    --- Shows the refill button while we cannot afford the room's lowest bet and nothing is under way.
    function Room:CheckRunOut()
        if self.btnRefill == nil then
            return
        end
        local runOut = self.entered and self.pendingBets == 0 and self.flyingRewards == 0
            and self.bulletCount == 0 and self:TargetCoins() < self.bets[1]
        if runOut ~= self.refillShown then
            self.refillShown = runOut
            self.btnRefill:SetActive(runOut)
        end
    end

    function Room:OnClickRefill()
        if self.refilling then
            return
        end
        self.refilling = true
        Client.Request("RefillReq", {}, function(ack) self:OnRefillAck(ack) end)
    end

    function Room:OnRefillAck(ack)
        self.refilling = false
        if self.gameObject == nil or ack == nil then
            return
        end
        self.serverCoins = ack.coins
        Client.SetCoins(ack.coins)
        if ack.result == OK then
            self.ledger.refills = self.ledger.refills + 1
            Lobby.Toast("You got {0} free coins", { Game.LanguageHelper.Amount(ack.granted) })
            self:PlayEffect("FishGame/Audios/coin.wav")
            self:SetCounterTo(self:TargetCoins(), true)
        elseif ack.result == TOO_SOON then
            local minutes = math.max(1, math.ceil((ack.next_ms - self:ServerNowMs()) / 60000))
            Lobby.Toast("Free coins again in {0} min", { minutes })
        else
            self:SetCounterTo(self:TargetCoins(), false)
        end
    end
end

return Seats
