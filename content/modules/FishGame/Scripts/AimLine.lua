-- The cannon's aim line: a UI line from the muzzle along the cannon's aim, narrowing and fading
-- along its length. The room makes one over its bullet layer and points it every frame the way
-- the cannon points (at the pointer, or at a locked fish).

local Vector2 = System.Numerics.Vector2
local UILineRenderer = Shoal.Engine.UI.UILineRenderer
local Color = Shoal.Engine.Color

local AimLine = {}
AimLine.__index = AimLine

local LENGTH = 520                  -- design units from the muzzle

--- A line under `layer` (a full-screen layer, centre origin) for a cannon whose pivot sits at
--- (x, cannonY) on the rail with its muzzle `muzzle` units from the pivot.
function AimLine.new(layer, cannonY, muzzle)
    local go = Shoal.Engine.SceneObject("AimLine", true)
    go.Transform:SetParent(layer, false)
    local line = go:AddComponent(UILineRenderer)
    line.RaycastTarget = false      -- touches go through to the sea
    line.StartWidth = 10
    line.EndWidth = 2
    line.StartColor = Color(1, 1, 1, 0.8)
    line.EndColor = Color(1, 1, 1, 0)
    return setmetatable({ line = line, y = cannonY, muzzle = muzzle }, AimLine)
end

--- Points the line from the muzzle at an angle (degrees, 0 = right, 90 = straight up), as the cannon's;
--- `x` is where the cannon sits on the rail (0, the middle, when not given).
function AimLine:Point(degrees, x)
    local angle = math.rad(degrees)
    local dx, dy = math.cos(angle), math.sin(angle)
    local x0, y0 = (x or 0) + dx * self.muzzle, self.y + dy * self.muzzle
    self.line.Points = { Vector2(x0, y0), Vector2(x0 + dx * LENGTH, y0 + dy * LENGTH) }
end

return AimLine
