-- The fish room: the sea with the fish the server announces, the cannon that follows the pointer
-- and fires while held (FishGame.Cannon: hold-to-fire at the room's rate, lock-on), the bet levels
-- of the room, the paytable, and the coin counter. Every coin comes from
-- the server: a shot is charged by FireReq, a bullet that meets a fish asks HitReq, and the
-- counter shows the server's coins less the shots still unanswered and the rewards still flying.
-- Its template FishGame/UI/FishRoomWnd.prefab injects the layers, the cannon and the HUD texts.

local Client = require("Lobby.Net.Client")
local Lobby = require("Lobby.Lobby")
local SwimPath = require("FishGame.SwimPath")
local FishTable = require("FishGame.FishTable")
local Cannon = require("FishGame.Cannon")
local Seats = require("FishGame.Seats")

local FishRoomWnd = {}
FishRoomWnd.__index = FishRoomWnd

local Vector2, Vector3 = System.Numerics.Vector2, System.Numerics.Vector3
local Image, RawImage = Shoal.Engine.UI.Image, Shoal.Engine.UI.RawImage
local CircleCollider2D = Shoal.Engine.CircleCollider2D
local FrameAnimation = Game.UI.Extensions.FrameAnimation
local Texture2D = Shoal.Engine.Texture2D

local OK, YES_NO = Game.MessageBoxType.Ok, Game.MessageBoxType.YesNo

local FISH_TEMPLATE = "FishGame/UI/Fish.prefab"
local BULLET_TEMPLATE = "FishGame/UI/Bullet.prefab"
local FIRE_SOUND = "FishGame/Audios/fire.wav"
local CATCH_SOUND = "FishGame/Audios/catch.wav"
local COIN_SOUND = "FishGame/Audios/coin.wav"
local ROOM_MUSIC = "FishGame/Audios/room_bgm.wav"

local HALF_W, HALF_H = 960, 540
local CANNON_Y = Cannon.CANNON_Y -- the cannon's pivot, in sea coordinates (centre origin)
local MUZZLE = 120              -- from the pivot to the barrel's end
local BULLET_SPEED = 1600       -- design units per second
local MAX_BULLETS = 50          -- bullets in flight at once
local DEATH_SECONDS = 0.7
local COIN_FLIGHT_SECONDS = 0.7
local COUNTER_TWEEN_SECONDS = 0.4

function FishRoomWnd.new()
    return setmetatable({
        fish = {},          -- fish id -> record
        fishByCollider = {},-- collider instance id -> record
        bullets = {},       -- bullet id -> record
        bulletCount = 0,
        otherBulletCount = 0, -- the other players' bullets in flight
        nextBulletId = 0,
        bets = { 1 },
        betIndex = 1,
        serverCoins = 0,
        pendingBets = 0,
        flyingRewards = 0,
        shownCoins = 0,
        tweenGeneration = 0,
        effects = {},       -- running death and coin animations
        fishPool = {},
        sheetOf = {},
        clips = {},         -- sound asset -> clip       -- fish object instance id -> the sheet it shows
        bulletPool = {},
        entered = false,
        hitsPending = 0,    -- HitReqs sent and not answered
        hitsAnswered = 0,
        -- What this room has seen the server book: shots charged and catches paid.
        ledger = { shots = 0, spent = 0, catches = 0, won = 0, refills = 0 },
        cannonX = Seats.X(0), -- where our cannon sits on the sea's bottom
        seats = {},          -- seat number -> the other players' records
        serverOffsetMs = 0,
    }, FishRoomWnd)
end

local function nowLocalMs()
    return Shoal.Engine.Time.UnscaledTimeAsDouble * 1000
end

function FishRoomWnd:ServerNowMs()
    return nowLocalMs() + self.serverOffsetMs
end

function FishRoomWnd:Awake()
    self.fishTemplate = Game.AssetBundleManager.LoadTemplate(FISH_TEMPLATE)
    self.bulletTemplate = Game.AssetBundleManager.LoadTemplate(BULLET_TEMPLATE)
    self.cannonRect = self.cannon.RectTransform
    self.coinIconRect = self.coinIcon.RectTransform
    self.cannonBaseRect = self.cannon.Transform.Parent.SceneObject.RectTransform
    self.room = Lobby.room or { id = 1 }
end

function FishRoomWnd:Start()
    self.txtSeat:SetTextI18n("", nil)
    self:SetLockMode(false)
    self:ShowCoins(Client.player.coins)
    self:ShowBet()
    self.touchArea:OnPointDown(function() self:OnPointerDown() end)
    self.aimLine = require("FishGame.AimLine").new(self.bulletLayer.Transform, CANNON_Y, MUZZLE)

    self.onSpawn = function(message) self:AddFish(message.fish) end
    self.onCaught = function(message) self:OnOtherCaught(message) end
    Client.On("FishSpawnNtf", self.onSpawn)
    Client.On("FishCaughtNtf", self.onCaught)
    self:ListenToSeats()
    Lobby.escapeHandler = function() self:AskToLeave() end

    Game.AudioManager.Instance:PlayMusicEx(ROOM_MUSIC, Game.AudioManager.Instance:GetBGMVolumScale())
    Game.UIManager.Instance:PushWaiting()
    Client.Request("EnterRoomReq", { room_id = self.room.id }, function(ack) self:OnEnterRoomAck(ack) end)
end

function FishRoomWnd:OnEnterRoomAck(ack)
    Game.UIManager.Instance:PopWaiting()
    if self.gameObject == nil then
        return
    end
    if ack == nil or ack.result ~= 0 then
        print("[FishGame] entering the room failed: " .. tostring(ack and ack.result))
        local key = ack and ack.result == 8 and "The room is full" or "The room could not be entered"
        Lobby.Dialog(key, OK, function() HotPatch.LuaManager.Instance:DoQuitRoom() end, nil)
        return
    end
    self.entered = true
    self.serverOffsetMs = ack.server_ms - nowLocalMs()
    self.bets = #ack.room.bets > 0 and ack.room.bets or { 1 }
    self.betIndex = 1
    self.txtSeat:SetTextI18n("Seat {0}", { ack.seat + 1 })
    self:TakeSeat(ack.seat, ack.players)
    self:ShowBet()
    self.serverCoins = ack.coins
    self:SetCounterTo(self:TargetCoins(), false)
    Client.SetCoins(ack.coins)
    self:AddFish(ack.fish)
end

-- ---------------------------------------------------------------- coins

function FishRoomWnd:TargetCoins()
    return self.serverCoins - self.pendingBets - self.flyingRewards
end

function FishRoomWnd:ShowCoins(coins)
    self.shownCoins = coins
    self.txtCoins:SetTextI18n("{0}", { Game.LanguageHelper.Coins(coins) })
end

-- Moves the counter to a value: at once, or counting up or down for a moment.
function FishRoomWnd:SetCounterTo(coins, animated)
    self.tweenGeneration = self.tweenGeneration + 1
    if not animated or coins == self.shownCoins then
        self:ShowCoins(coins)
        return
    end
    local generation = self.tweenGeneration
    Game.SceneHelper.TweenToLong(self.shownCoins, coins, COUNTER_TWEEN_SECONDS, function(value)
        if self.tweenGeneration == generation and self.gameObject ~= nil then
            self:ShowCoins(value)
        end
    end)
end

-- ---------------------------------------------------------------- bets

function FishRoomWnd:Bet()
    return self.bets[self.betIndex]
end

function FishRoomWnd:ShowBet()
    self.txtBet:SetTextI18n("Bet: {0}", { Game.LanguageHelper.Amount(self:Bet()) })
    -- The buttons stop at the room's lowest and highest bet.
    if self.btnBetDown ~= nil then
        self.btnBetDown:GetComponent(Shoal.Engine.UI.Button).Interactable = self.betIndex > 1
        self.btnBetUp:GetComponent(Shoal.Engine.UI.Button).Interactable = self.betIndex < #self.bets
    end
    local paytable = Game.UIManager.Instance:FindLuaObject("PaytableWnd")
    if paytable ~= nil then
        paytable:ShowBet(self:Bet())
    end
end

function FishRoomWnd:OnClickBetUp()
    if self.betIndex < #self.bets then
        self.betIndex = self.betIndex + 1
        self:ShowBet()
    end
end

function FishRoomWnd:OnClickBetDown()
    if self.betIndex > 1 then
        self.betIndex = self.betIndex - 1
        self:ShowBet()
    end
end

function FishRoomWnd:OnClickPaytable()
    Game.UIManager.Instance:Open("FishGame/UI/PaytableWnd.prefab", nil)
    local wnd = Game.UIManager.Instance:FindLuaObject("PaytableWnd")
    if wnd ~= nil then
        wnd:ShowBet(self:Bet())
    end
end

-- ---------------------------------------------------------------- fish

local function takeFromPool(pool, template, parent)
    local go = table.remove(pool)
    if go ~= nil then
        go:SetActive(true)
        return go
    end
    return template:Instantiate(parent, false)
end

function FishRoomWnd:AddFish(list)
    local now = self:ServerNowMs()
    for _, spawn in ipairs(list) do
        self:AddOneFish(spawn, now)
    end
end

function FishRoomWnd:AddOneFish(spawn, now)
    if self.fish[spawn.fish_id] ~= nil or now >= spawn.start_ms + spawn.life_ms then
        return
    end
    local kind = FishTable.Get(spawn.kind) or FishTable.Get(1)
    local path = SwimPath.Get(spawn.path % SwimPath.Count() + 1)
    local go = takeFromPool(self.fishPool, self.fishTemplate, self.fishLayer.Transform)
    go.Name = "fish" .. spawn.fish_id
    go:SetRectSize(kind.size[1], kind.size[2])
    -- A pooled fish keeps its sheet when it comes back as the same kind.
    if self.sheetOf[go.InstanceId] ~= kind.sheet then
        local animation = go:GetComponent(FrameAnimation)
        animation.Columns = kind.frames
        animation.Sheet = Game.AssetBundleManager.LoadAsset(kind.sheet, Texture2D)
        self.sheetOf[go.InstanceId] = kind.sheet
    end
    local collider = go:GetComponent(CircleCollider2D)
    collider.Radius = kind.radius
    collider.Enabled = true
    local image = go:GetComponent(Image)
    image.Color = Shoal.Engine.Color(1, 1, 1, 1)
    go.Transform.LocalScale = Vector3(1, 1, 1)
    local record = {
        id = spawn.fish_id, kind = spawn.kind, odds = spawn.odds, path = path, radius = kind.radius,
        startMs = spawn.start_ms, lifeMs = spawn.life_ms,
        go = go, rect = go.RectTransform, image = image, collider = collider, colliderId = collider.InstanceId,
        x = 0, y = 0,
    }
    self.fish[record.id] = record
    self.fishByCollider[record.colliderId] = record
    self:PlaceFish(record, now)
end

-- Puts a fish where the server's clock says it is; false once it has swum its path.
function FishRoomWnd:PlaceFish(record, now)
    local t = (now - record.startMs) / record.lifeMs
    if t >= 1 then
        return false
    end
    local visible = t >= 0
    if visible ~= record.visible then
        record.visible = visible
        record.go:SetActive(visible)
    end
    if visible then
        local x, y, angle = SwimPath.Pose(record.path, t)
        record.x, record.y, record.angle = x, y, angle
        record.rect.AnchoredPosition = Vector2(x, y)
        record.rect.LocalEulerAngles = Vector3(0, 0, angle)
    end
    return true
end

function FishRoomWnd:RemoveFish(record, keepObject)
    self.fish[record.id] = nil
    self:LockedFishGone(record)
    self.fishByCollider[record.colliderId] = nil
    if not keepObject then
        self:RecycleFish(record.go)
    end
end

function FishRoomWnd:RecycleFish(go)
    go:SetActive(false)
    self.fishPool[#self.fishPool + 1] = go
end

-- Somebody else caught a fish: it dies, and the coins go to that seat.
function FishRoomWnd:OnOtherCaught(message)
    local seat = self.seats[message.seat]
    if seat ~= nil then
        seat.coins = message.coins
    end
    local record = self.fish[message.fish_id]
    if record ~= nil then
        self:KillFish(record, message.reward, seat)
    elseif seat ~= nil then
        self:SeatCoinsLanded(seat)
    end
end

-- ---------------------------------------------------------------- the cannon and its bullets

-- A point of the sea (centre origin, design units) under a screen position.
function FishRoomWnd:SeaPoint(screenPosition)
    local p = self.fishLayer.Transform:InverseTransformPoint(Vector3(screenPosition.X, screenPosition.Y, 0))
    return p.X, p.Y
end

--- Aims at a sea point and fires one bullet; false when nothing was fired.
function FishRoomWnd:FireAt(x, y)
    return self:FireAtAngle(self:AngleTo(x, y), nil)
end

--- Fires one bullet at an angle (degrees), at a locked fish when one is given; false when nothing was fired.
function FishRoomWnd:FireAtAngle(angle, target)
    if not self.entered then
        return false
    end
    self:AimAngle(angle)
    if self.bulletCount >= MAX_BULLETS then
        return false
    end
    local bet = self:Bet()
    if self:TargetCoins() < bet then
        Lobby.Toast("Not enough coins")
        return false
    end

    self.nextBulletId = self.nextBulletId + 1
    local id = self.nextBulletId
    local rad = math.rad(angle)
    local dx, dy = math.cos(rad), math.sin(rad)
    local go = self:TakeBullet(id)
    local record = {
        id = id, bet = bet, go = go, rect = go.RectTransform,
        x = self.cannonX + dx * MUZZLE, y = CANNON_Y + dy * MUZZLE, vx = dx * BULLET_SPEED, vy = dy * BULLET_SPEED,
        charged = true, flying = true, target = target and target.id,
    }
    self:LaunchBullet(id, record, angle)
    self.bulletCount = self.bulletCount + 1

    self.pendingBets = self.pendingBets + bet
    self:SetCounterTo(self:TargetCoins(), false)
    self:PlayEffect(FIRE_SOUND)
    Client.Request("FireReq", { bullet_id = id, bet = bet, angle = angle, target_fish = record.target or 0 },
        function(ack) self:OnFireAck(record, ack) end)
    return true
end

--- A bullet object from the pool (or a new one), named for its key in the room's bullets.
function FishRoomWnd:TakeBullet(key)
    local go = takeFromPool(self.bulletPool, self.bulletTemplate, self.bulletLayer.Transform)
    go.Name = "bullet" .. key
    return go
end

--- Sends a bullet off, ours or another seat's: placed at its record's x and y, turned to the angle,
--- its behaviour told its room and record, and kept in the room's bullets under its key.
function FishRoomWnd:LaunchBullet(key, record, angle)
    record.rect.AnchoredPosition = Vector2(record.x, record.y)
    record.rect.LocalEulerAngles = Vector3(0, 0, angle - 90)
    local behaviour = record.go:GetLuaObject()
    behaviour.room = self
    behaviour.record = record
    self.bullets[key] = record
end

function FishRoomWnd:OnFireAck(record, ack)
    if self.gameObject == nil then
        return
    end
    self.pendingBets = self.pendingBets - record.bet
    if ack ~= nil then
        self.serverCoins = ack.coins
    end
    if ack ~= nil and ack.result == 0 then
        self.ledger.shots = self.ledger.shots + 1
        self.ledger.spent = self.ledger.spent + record.bet
    end
    if ack == nil or ack.result ~= 0 then
        record.charged = false
        if ack ~= nil and ack.result == 4 then
            Lobby.Toast("Not enough coins")
        end
        self:RemoveBullet(record)
    end
    self:SetCounterTo(self:TargetCoins(), false)
end

function FishRoomWnd:RemoveBullet(record)
    if not record.flying then
        return
    end
    record.flying = false
    self.bullets[record.key or record.id] = nil
    if record.other then
        self.otherBulletCount = self.otherBulletCount - 1
    else
        self.bulletCount = self.bulletCount - 1
    end
    local behaviour = record.go:GetLuaObject()
    if behaviour ~= nil then
        behaviour.record = nil
    end
    record.go:SetActive(false)
    self.bulletPool[#self.bulletPool + 1] = record.go
end

-- Called by a bullet's behaviour when its collider meets another.
function FishRoomWnd:OnBulletMeetsFish(bullet, otherCollider)
    local fish = self.fishByCollider[otherCollider.InstanceId]
    if fish == nil or not bullet.flying then
        return
    end
    -- Someone else's bullet only shows where it meets a fish; the server hears of it from them.
    if bullet.other then
        self:RemoveBullet(bullet)
        self:ShowNet(bullet.x, bullet.y)
        return
    end
    -- A locked shot passes every other fish while its target swims.
    if bullet.target ~= nil and bullet.target ~= fish.id and self.fish[bullet.target] ~= nil then
        return
    end
    self:RemoveBullet(bullet)
    self:ShowNet(bullet.x, bullet.y)
    if not bullet.charged then
        return
    end
    self.hitsPending = self.hitsPending + 1
    Client.Request("HitReq", { bullet_id = bullet.id, fish_id = fish.id }, function(ack) self:OnHitAck(ack) end)
end

function FishRoomWnd:OnHitAck(ack)
    self.hitsPending = self.hitsPending - 1
    if self.gameObject == nil or ack == nil then
        return
    end
    self.hitsAnswered = self.hitsAnswered + 1
    self.serverCoins = ack.coins
    local record = self.fish[ack.fish_id]
    if ack.result == 0 and ack.caught then
        self.ledger.catches = self.ledger.catches + 1
        self.ledger.won = self.ledger.won + ack.reward
        if record ~= nil then
            self:KillFish(record, ack.reward)
        else
            -- The fish has swum off meanwhile: the reward still counts, without the show.
            self:SetCounterTo(self:TargetCoins(), true)
        end
        return
    end
    self:SetCounterTo(self:TargetCoins(), false)
end

-- ---------------------------------------------------------------- effects

-- The clip is played as it is: the Ex form would store the player's effect volume on every sound.
function FishRoomWnd:PlayEffect(asset)
    local clip = self.clips[asset]
    if clip == nil then
        clip = Game.AssetBundleManager.LoadAudio(asset)
        self.clips[asset] = clip
    end
    if clip ~= nil then
        Game.AudioManager.Instance:PlayEffectSound2D(clip, false)
    end
end

function FishRoomWnd:ShowNet(x, y)
    local go = self.net
    go:SetActive(true)
    go.RectTransform.AnchoredPosition = Vector2(x, y)
    go.Transform.LocalScale = Vector3(0.4, 0.4, 1)
    self.effects[#self.effects + 1] = { kind = "net", go = go, age = 0, life = 0.3 }
end

-- A caught fish spins and fades; then its reward flies as coins to the counter (ours) or to the
-- catcher's seat (someone else's, given as the seat record).
function FishRoomWnd:KillFish(record, reward, seat)
    self:RemoveFish(record, true)
    record.collider.Enabled = false
    self:PlayEffect(CATCH_SOUND)
    if reward > 0 then
        if seat == nil then
            self.flyingRewards = self.flyingRewards + reward
        end
        self:ShowReward(record.x, record.y, reward)
    end
    self.effects[#self.effects + 1] = { kind = "death", record = record, age = 0, life = DEATH_SECONDS, reward = reward, seat = seat }
end

function FishRoomWnd:ShowReward(x, y, reward)
    local label = Shoal.Engine.SceneObject.Instantiate(self.rewardText, self.effectLayer.Transform, false)
    label:SetActive(true)
    label.RectTransform.AnchoredPosition = Vector2(x, y + 40)
    label:SetTextI18n("+{0}", { Game.LanguageHelper.Amount(reward) })
    self.effects[#self.effects + 1] = { kind = "label", go = label, age = 0, life = 1.0, x = x, y = y + 40 }
end

function FishRoomWnd:FlyCoins(x, y, reward, seat)
    local count = math.min(2 + reward // 20, 8)
    local tx, ty
    if seat ~= nil then
        tx, ty = seat.x, CANNON_Y
    else
        tx, ty = self:SeaPoint(self.coinIconRect:TransformPoint(Vector3(0, 0, 0)))
    end
    local flight = { kind = "coins", coins = {}, age = 0, life = COIN_FLIGHT_SECONDS, reward = reward, tx = tx, ty = ty, seat = seat }
    for i = 1, count do
        local coin = Shoal.Engine.SceneObject.Instantiate(self.coinTemplate, self.effectLayer.Transform, false)
        coin:SetActive(true)
        local a = (i / count) * math.pi * 2
        flight.coins[i] = { go = coin, rect = coin.RectTransform, x = x + math.cos(a) * 50, y = y + math.sin(a) * 50, delay = i * 0.04 }
        flight.coins[i].rect.AnchoredPosition = Vector2(flight.coins[i].x, flight.coins[i].y)
    end
    self.effects[#self.effects + 1] = flight
end

function FishRoomWnd:StepEffects(dt)
    local keep = {}
    for _, e in ipairs(self.effects) do
        e.age = e.age + dt
        local k = math.min(e.age / e.life, 1)
        if e.kind == "net" then
            local s = 0.4 + 0.8 * k
            e.go.Transform.LocalScale = Vector3(s, s, 1)
            if k >= 1 then e.go:SetActive(false) end
        elseif e.kind == "death" then
            local r = e.record
            r.rect.LocalEulerAngles = Vector3(0, 0, (r.angle or 0) + 720 * k)
            local s = 1 - 0.5 * k
            r.go.Transform.LocalScale = Vector3(s, s, 1)
            r.image.Color = Shoal.Engine.Color(1, 1, 1, 1 - k)
            if k >= 1 then
                self:RecycleFish(r.go)
                if e.reward > 0 then
                    self:FlyCoins(r.x, r.y, e.reward, e.seat)
                end
            end
        elseif e.kind == "label" then
            e.go.RectTransform.AnchoredPosition = Vector2(e.x, e.y + 80 * k)
            if k >= 1 then Shoal.Engine.EngineObject.Destroy(e.go) end
        elseif e.kind == "coins" then
            for _, c in ipairs(e.coins) do
                local ck = math.max(0, math.min((e.age - c.delay) / (e.life - c.delay), 1))
                ck = ck * ck
                c.rect.AnchoredPosition = Vector2(c.x + (e.tx - c.x) * ck, c.y + (e.ty - c.y) * ck)
            end
            if e.age >= e.life then
                for _, c in ipairs(e.coins) do
                    Shoal.Engine.EngineObject.Destroy(c.go)
                end
                if e.seat ~= nil then
                    self:SeatCoinsLanded(e.seat)
                else
                    self.flyingRewards = self.flyingRewards - e.reward
                    self:PlayEffect(COIN_SOUND)
                    self:SetCounterTo(self:TargetCoins(), true)
                end
            end
        end
        if e.age < e.life then
            keep[#keep + 1] = e
        end
    end
    self.effects = keep
end

-- ---------------------------------------------------------------- frames

-- The sea is laid out for 1920 × 1080; a window of another shape shows all of it, as large as fits,
-- with the cannon on the sea's own bottom. The HUD keeps to the window's corners.
function FishRoomWnd:Layout()
    local rect = self.gameObject.RectTransform.Rect
    local w, h = rect.Width, rect.Height
    if w <= 0 or h <= 0 or (w == self.layoutW and h == self.layoutH) then
        return
    end
    self.layoutW, self.layoutH = w, h
    local s = math.min(w / (HALF_W * 2), h / (HALF_H * 2))
    self.seaScale = s
    for _, layer in ipairs({ self.fishLayer, self.bulletLayer, self.effectLayer }) do
        layer.Transform.LocalScale = Vector3(s, s, 1)
    end
    local base = self.cannonBaseRect
    base.AnchorMin = Vector2(0.5, 0.5)
    base.AnchorMax = Vector2(0.5, 0.5)
    base.AnchoredPosition = Vector2(self.cannonX * s, (CANNON_Y - 10) * s)
    base.LocalScale = Vector3(s, s, 1)
    self:LayoutSeats(s)
end

function FishRoomWnd:Update()
    local dt = Shoal.Engine.Time.UnscaledDeltaTime
    self:Layout()
    if self.entered then
        local now = self:ServerNowMs()
        for id, record in pairs(self.fish) do
            if not self:PlaceFish(record, now) then
                self:RemoveFish(record, false)
            end
        end
        for _, b in pairs(self.bullets) do
            b.x = b.x + b.vx * dt
            b.y = b.y + b.vy * dt
            if b.x < -HALF_W - 40 or b.x > HALF_W + 40 or b.y < -HALF_H - 40 or b.y > HALF_H + 40 then
                self:RemoveBullet(b)
            else
                b.rect.AnchoredPosition = Vector2(b.x, b.y)
            end
        end
    end
    self:StepCannon()
    if self.aimLine then self.aimLine:Point(self.aimAngle or 90, self.cannonX) end
    self:CheckRunOut()
    if #self.effects > 0 then
        self:StepEffects(dt)
    end
end

-- ---------------------------------------------------------------- leaving

function FishRoomWnd:AskToLeave()
    if self.asking then
        return
    end
    self.asking = true
    Lobby.Dialog("Leave the room?", YES_NO, function()
        self.asking = false
        HotPatch.LuaManager.Instance:DoQuitRoom()
    end, function()
        self.asking = false
    end)
end

function FishRoomWnd:OnClickBack()
    self:AskToLeave()
end

function FishRoomWnd:OnDestroy()
    Client.Off("FishSpawnNtf", self.onSpawn)
    Client.Off("FishCaughtNtf", self.onCaught)
    self:StopListeningToSeats()
    if Lobby.escapeHandler ~= nil then
        Lobby.escapeHandler = nil
    end
    self.tweenGeneration = self.tweenGeneration + 1
end

Cannon.Install(FishRoomWnd)
Seats.Install(FishRoomWnd)

return FishRoomWnd
