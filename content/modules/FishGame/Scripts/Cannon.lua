-- FishGame.Cannon: how the room's cannon aims and fires, added to the room's class by Install.
-- The cannon turns to the pointer as it moves; a press on the sea fires at once, and holding the
-- button (or Space) keeps firing at the room's fire rate. In lock-on mode a click on a fish picks
-- it: the cannon then follows that fish and fires at it by itself, its bullets pass every other
-- fish, and a marker rides on it, until it is caught or swims off.

local Vector2, Vector3 = System.Numerics.Vector2, System.Numerics.Vector3
local Input = Shoal.Engine.Input

local Cannon = {}

local CANNON_Y = -470           -- the cannon's pivot, in sea coordinates (centre origin)
local MIN_ANGLE, MAX_ANGLE = 10, 170
local DEFAULT_FIRE_RATE = 4     -- shots per second when the room table names none
local PICK_SLACK = 30           -- how far outside its radius a click still picks a fish
local SPACE = Shoal.Engine.Key and Shoal.Engine.Key.Space or 19

Cannon.CANNON_Y = CANNON_Y

--- The angle (degrees, 0 = right, 90 = straight up) from a cannon on the rail at x = ox to a sea point, kept above the rail.
function Cannon.AngleTo(x, y, ox)
    local angle = math.deg(math.atan(y - CANNON_Y, x - (ox or 0)))
    if angle < -90 then
        angle = angle + 360
    end
    if angle < MIN_ANGLE then
        return MIN_ANGLE
    elseif angle > MAX_ANGLE then
        return MAX_ANGLE
    end
    return angle
end

local function nowSeconds()
    return Shoal.Engine.Time.UnscaledTimeAsDouble
end

function Cannon.Install(Room)
    --- Shots per second of this room (the room table's fireRate).
    function Room:FireInterval()
        local rate = (self.room and self.room.fireRate) or DEFAULT_FIRE_RATE
        if type(rate) ~= "number" or rate <= 0 then
            rate = DEFAULT_FIRE_RATE
        end
        return 1 / rate
    end

    --- Turns the cannon to an angle (degrees).
    function Room:AimAngle(angle)
        self.aimAngle = angle
        self.cannonRect.LocalEulerAngles = Vector3(0, 0, angle - 90)
    end

    --- The angle from our cannon to a sea point.
    function Room:AngleTo(x, y)
        return Cannon.AngleTo(x, y, self.cannonX)
    end

    function Room:AimAt(x, y)
        self:AimAngle(self:AngleTo(x, y))
    end

    -- A press on the sea: in lock-on mode it picks the fish under it, else it fires and starts holding.
    function Room:OnPointerDown()
        local x, y = self:SeaPoint(Input.PointerPosition)
        if self.lockMode then
            local fish = self:FishAt(x, y)
            if fish ~= nil then
                self:LockOn(fish)
                return
            end
        end
        self.holding = true
        self:AimAt(x, y)
        self:TryFire()
    end

    --- The fish whose body is under a sea point (the nearest one), or nil.
    function Room:FishAt(x, y)
        local best, bestDistance
        for _, record in pairs(self.fish) do
            if record.visible and not record.dying then
                local kind = record.radius or 40
                local dx, dy = record.x - x, record.y - y
                local d = math.sqrt(dx * dx + dy * dy)
                if d <= kind + PICK_SLACK and (bestDistance == nil or d < bestDistance) then
                    best, bestDistance = record, d
                end
            end
        end
        return best
    end

    function Room:OnClickLock()
        self:SetLockMode(not self.lockMode)
    end

    function Room:SetLockMode(on)
        self.lockMode = on
        if not on then
            self:LockOn(nil)
        end
        if self.lockOnBadge ~= nil then
            self.lockOnBadge:SetActive(on)
        end
        if self.txtLockHint ~= nil then
            self.txtLockHint:SetActive(on and self.lockTarget == nil)
        end
    end

    --- Keeps the cannon on a fish (nil: on nothing).
    function Room:LockOn(fish)
        self.lockTarget = fish
        if self.lockMarker ~= nil then
            self.lockMarker:SetActive(fish ~= nil)
        end
        if self.txtLockHint ~= nil then
            self.txtLockHint:SetActive(self.lockMode and fish == nil)
        end
        if fish ~= nil then
            self.nextShotAt = math.min(self.nextShotAt or 0, nowSeconds())
            self:PlaceLockMarker()
        end
    end

    --- The locked fish has died or swum off.
    function Room:LockedFishGone(record)
        if self.lockTarget == record then
            self:LockOn(nil)
        end
    end

    function Room:PlaceLockMarker()
        local fish = self.lockTarget
        if fish ~= nil and self.lockMarker ~= nil then
            self.lockMarker.RectTransform.AnchoredPosition = Vector2(fish.x, fish.y)
        end
    end

    --- Fires when the rate allows: true when a bullet left.
    function Room:TryFire()
        local now = nowSeconds()
        local interval = self:FireInterval()
        if self.nextShotAt ~= nil and now < self.nextShotAt then
            return false
        end
        -- Kept on a fixed beat while the trigger is held; a late frame does not slow the rate.
        if self.nextShotAt == nil or now - self.nextShotAt > interval then
            self.nextShotAt = now + interval
        else
            self.nextShotAt = self.nextShotAt + interval
        end
        return self:FireAtAngle(self.aimAngle or 90, self.lockTarget)
    end

    -- Every frame: aim at the pointer or the locked fish, and keep firing while the trigger is held.
    function Room:StepCannon()
        if not self.entered then
            return
        end
        local target = self.lockTarget
        if target ~= nil and (self.fish[target.id] ~= target or not target.visible) then
            self:LockOn(nil)
            target = nil
        end
        if target ~= nil then
            self:AimAt(target.x, target.y)
            self:PlaceLockMarker()
            self:TryFire()
            return
        end

        local pointer = Input.PointerPosition
        if Input.HasPointer and (self.lastPointer == nil or self.lastPointer ~= pointer) then
            self.lastPointer = pointer
            local x, y = self:SeaPoint(pointer)
            self:AimAt(x, y)
        end
        if self.holding and not Input.GetMouseButton(0) then
            self.holding = false
        end
        if self.holding or Input.GetKey(SPACE) then
            self:TryFire()
        end
    end
end

return Cannon
