-- FishGame.Bullet: the behaviour on every bullet (FishGame/UI/Bullet.prefab). The room moves its
-- bullets; this only reports the first fish a bullet meets to the room.

local Bullet = {}
Bullet.__index = Bullet

function Bullet.new()
    return setmetatable({}, Bullet)
end

function Bullet:OnTriggerEnter2D(other)
    local room = self.room
    if room ~= nil and self.record ~= nil then
        room:OnBulletMeetsFish(self.record, other)
    end
end

function Bullet:OnDestroy()
    self.room = nil
    self.record = nil
end

return Bullet
