-- FishGame.SwimPath: the fish's swim paths from the exported path tables (FishGame.Paths.*),
-- as the exporter measures them: a uniform Catmull-Rom curve through the path's points with
-- both ends doubled, walked by a parameter t from 0 (start) to 1 (end).

local PathName = require("FishGame.Paths.PathName")
local PathWayPoints = require("FishGame.Paths.PathWayPoints")

local SwimPath = {}

local paths = {}   -- path number -> { controls = {x1, y1, x2, y2, ...}, sections = n, length = l }

local function parsePoints(text)
    local xs = {}
    for x, y in string.gmatch(text, "%[%s*(-?%d+)%s*,%s*(-?%d+)%s*,%s*-?%d+%s*%]") do
        xs[#xs + 1] = tonumber(x)
        xs[#xs + 1] = tonumber(y)
    end
    return xs
end

local function build(number)
    local entry = PathName[number]
    if entry == nil then
        return nil
    end
    local record = PathWayPoints[entry.name]
    if record == nil then
        error("path " .. entry.name .. " has no points")
    end
    local points = parsePoints(record.points)
    if #points < 4 then
        error("path " .. entry.name .. " needs two points at least")
    end
    -- First and last point doubled: n points give n + 2 control points and n - 1 sections.
    local controls = { points[1], points[2] }
    for i = 1, #points do
        controls[#controls + 1] = points[i]
    end
    controls[#controls + 1] = points[#points - 1]
    controls[#controls + 1] = points[#points]
    local path = { name = entry.name, controls = controls, sections = #points // 2 - 1, length = record.length }
    paths[number] = path
    return path
end

--- The number of paths the tables hold.
function SwimPath.Count()
    return #PathName
end

--- The path with this number (1 …), or nil.
function SwimPath.Get(number)
    return paths[number] or build(number)
end

local function catmull(p0, p1, p2, p3, u)
    local u2, u3 = u * u, u * u * u
    return 0.5 * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3)
end

--- The point of a path at t (clamped to 0 … 1): x, y.
function SwimPath.PointAt(path, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    local s = t * path.sections
    local k = math.floor(s)
    if k > path.sections - 1 then
        k = path.sections - 1
    end
    local u = s - k
    local c = path.controls
    local i = 2 * k -- control point k + 1 starts at index 2k + 1
    local x = catmull(c[i + 1], c[i + 3], c[i + 5], c[i + 7], u)
    local y = catmull(c[i + 2], c[i + 4], c[i + 6], c[i + 8], u)
    return x, y
end

--- Where a fish is at t, and the angle of its heading in degrees (0 = to the right).
function SwimPath.Pose(path, t)
    local x, y = SwimPath.PointAt(path, t)
    local dt = 0.002
    local ax, ay, bx, by
    if t + dt <= 1 then
        ax, ay, bx, by = x, y, SwimPath.PointAt(path, t + dt)
    else
        ax, ay = SwimPath.PointAt(path, t - dt)
        bx, by = x, y
    end
    return x, y, math.deg(math.atan(by - ay, bx - ax))
end

return SwimPath
