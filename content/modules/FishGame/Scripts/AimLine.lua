-- The cannon's aim line: a UI line from the muzzle toward the pointer, narrowing and fading
-- along its length. The room makes one over its bullet layer and points it every frame.

local Vector2, Vector3 = System.Numerics.Vector2, System.Numerics.Vector3
local UILineRenderer = Shoal.Engine.UI.UILineRenderer
local Color = Shoal.Engine.Color

local AimLine = {}
AimLine.__index = AimLine

local LENGTH = 520                              -- design units from the muzzle
local MIN_ANGLE, MAX_ANGLE = math.rad(10), math.rad(170)   -- the cannon's own limits

--- A line under `layer` (a full-screen layer, centre origin) for a cannon whose pivot sits at
--- (0, cannonY) with its muzzle `muzzle` units from the pivot.
function AimLine.new(layer, cannonY, muzzle)
    local go = Shoal.Engine.SceneObject("AimLine", true)
    go.Transform:SetParent(layer, false)
    local line = go:AddComponent(UILineRenderer)
    line.RaycastTarget = false      -- touches go through to the sea
    line.StartWidth = 10
    line.EndWidth = 2
    line.StartColor = Color(1, 1, 1, 0.8)
    line.EndColor = Color(1, 1, 1, 0)
    return setmetatable({ layer = layer, line = line, y = cannonY, muzzle = muzzle }, AimLine)
end

--- Points the line from the muzzle toward a screen position, within the cannon's limits.
function AimLine:Follow(screenPosition)
    local p = self.layer:InverseTransformPoint(Vector3(screenPosition.X, screenPosition.Y, 0))
    local angle = math.max(MIN_ANGLE, math.min(MAX_ANGLE, math.atan(p.Y - self.y, p.X)))
    local dx, dy = math.cos(angle), math.sin(angle)
    local x0, y0 = dx * self.muzzle, self.y + dy * self.muzzle
    self.line.Points = { Vector2(x0, y0), Vector2(x0 + dx * LENGTH, y0 + dy * LENGTH) }
end

return AimLine
