using System.Globalization;
using System.Numerics;
using System.Text;
using Shoal.Tools.Content;

namespace Shoal.Tools.Paths;

/// <summary>
/// Exports the swim paths of a path source (PathSources.md) as the tables the game's data tooling
/// and scripts read: the path names and the path points, each as JSON (PathName.json,
/// PathWayPoints.json) and as a Lua table (PathName.lua, PathWayPoints.lua). Every path becomes
/// integer points (world coordinates truncated toward zero) and the length of the uniform
/// Catmull-Rom curve through them, measured over 10,000 equal steps. A point beyond the 32-bit
/// range fails the collection with a <see cref="ContentBuildException"/> naming the path.
/// </summary>
public sealed class PathExporter
{
    /// <summary>The file of the path name table in JSON.</summary>
    public const string PathNameJsonFile = "PathName.json";

    /// <summary>The file of the path point table in JSON.</summary>
    public const string PathWayPointsJsonFile = "PathWayPoints.json";

    /// <summary>The file of the path name table as a Lua chunk returning the table.</summary>
    public const string PathNameLuaFile = "PathName.lua";

    /// <summary>The file of the path point table as a Lua chunk returning the table.</summary>
    public const string PathWayPointsLuaFile = "PathWayPoints.lua";

    /// <summary>How many equal steps of the curve parameter the length is summed over.</summary>
    public const int LengthSteps = 10000;

    private const string LineEnd = "\n";

    private readonly PathObject _root;
    private readonly List<PathNameEntry> _wayNames = [];
    private readonly List<PathWayPointsEntry> _wayPoints = [];

    // The control points of the curve being measured: the path's points with both ends doubled.
    private List<Vector3> _points = [];

    /// <summary>An exporter over the hierarchy below (and including) <paramref name="root"/>.</summary>
    public PathExporter(PathObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
    }

    /// <summary>The path name table of the last collection.</summary>
    public IReadOnlyList<PathNameEntry> WayNames => _wayNames;

    /// <summary>The path point table of the last collection.</summary>
    public IReadOnlyList<PathWayPointsEntry> WayPoints => _wayPoints;

    /// <summary>Collects the paths, then writes PathName.json and PathWayPoints.json into <paramref name="folder"/>.</summary>
    public void ExportToJson(string folder)
    {
        CollectPaths();
        Write(folder, PathNameJsonFile, PathNameJson());
        Write(folder, PathWayPointsJsonFile, PathWayPointsJson());
    }

    /// <summary>Collects the paths, then writes PathName.lua and PathWayPoints.lua into <paramref name="folder"/>.</summary>
    public void ExportToLua(string folder)
    {
        CollectPaths();
        Write(folder, PathNameLuaFile, PathNameLua());
        Write(folder, PathWayPointsLuaFile, PathWayPointsLua());
    }

    /// <summary>
    /// The spreadsheet export runs an external converter program of the authoring tool that this
    /// platform does not have; it always fails with <see cref="NotSupportedException"/>. The JSON
    /// tables hold the same data.
    /// </summary>
    public void ExportToExcel() =>
        throw new NotSupportedException("The Excel export needs the authoring tool's converter program, which this platform does not have; use the JSON tables.");

    /// <summary>
    /// Numbers the active paths of the hierarchy from 1, in hierarchy order (an object before its
    /// children), and fills both tables afresh. An inactive object hides its whole subtree.
    /// </summary>
    public void CollectPaths()
    {
        _wayNames.Clear();
        _wayPoints.Clear();
        Visit(_root, Vector3.Zero);
    }

    /// <summary>The length of the uniform Catmull-Rom curve through <paramref name="pathPoints"/> (at least two points).</summary>
    public float CalculatePathLength(IReadOnlyList<PathPoint> pathPoints)
    {
        ArgumentNullException.ThrowIfNull(pathPoints);
        if (pathPoints.Count < 2)
        {
            throw new ArgumentException("A curve needs at least two points (a start and a waypoint).", nameof(pathPoints));
        }

        CreateCurvePath([.. pathPoints.Select(p => new Vector3(p.X, p.Y, p.Z))]);
        var length = 0f;
        var previous = GetCurveInterPoint(0f);
        for (var i = 0; i < LengthSteps; i++)
        {
            var next = GetCurveInterPoint((i + 1) / (float)LengthSteps);
            length += Vector3.Distance(previous, next);
            previous = next;
        }

        return length;
    }

    /// <summary>Sets up the curve through <paramref name="pathPoints"/>: the control points are the points with both ends doubled.</summary>
    public void CreateCurvePath(IReadOnlyList<Vector3> pathPoints)
    {
        ArgumentNullException.ThrowIfNull(pathPoints);
        if (pathPoints.Count < 2)
        {
            throw new ArgumentException("A curve needs at least two points (a start and a waypoint).", nameof(pathPoints));
        }

        _points = new List<Vector3>(pathPoints.Count + 2) { pathPoints[0] };
        _points.AddRange(pathPoints);
        _points.Add(pathPoints[^1]);
    }

    /// <summary>The point of the curve set up by <see cref="CreateCurvePath"/> at <paramref name="t"/> (0 = start, 1 = end).</summary>
    public Vector3 GetCurveInterPoint(float t)
    {
        var n = _points.Count;
        if (n < 4)
        {
            throw new InvalidOperationException("No curve is set up: call CreateCurvePath with at least two points first.");
        }

        var s = t * (n - 3);
        var k = Math.Min((int)MathF.Floor(s), n - 4);
        var u = s - k;
        var (p0, p1, p2, p3) = (_points[k], _points[k + 1], _points[k + 2], _points[k + 3]);
        return new Vector3(
            CalculatePosition(p0.X, p1.X, p2.X, p3.X, u),
            CalculatePosition(p0.Y, p1.Y, p2.Y, p3.Y, u),
            CalculatePosition(p0.Z, p1.Z, p2.Z, p3.Z, u));
    }

    /// <summary>One coordinate of the uniform Catmull-Rom section from b to c (a and d beside them) at <paramref name="u"/>.</summary>
    public static float CalculatePosition(float a, float b, float c, float d, float u) =>
        0.5f * ((2f * b) + ((c - a) * u) + (((2f * a) - (5f * b) + (4f * c) - d) * u * u) + (((3f * b) - a - (3f * c) + d) * u * u * u));

    /// <summary>PathName.json's text: a compact JSON array of {"Id", "name"}, then a line end.</summary>
    public string PathNameJson() =>
        "[" + string.Join(",", _wayNames.Select(e => $"{{\"Id\":{Number(e.Id)},\"name\":\"{e.Name}\"}}")) + "]" + LineEnd;

    /// <summary>PathWayPoints.json's text: a compact JSON array of {"Id", "key", "length", "points"}, then a line end.</summary>
    public string PathWayPointsJson() =>
        "[" + string.Join(",", _wayPoints.Select(e =>
            $"{{\"Id\":{Number(e.Id)},\"key\":\"{e.Key}\",\"length\":{Number(e.Length)},\"points\":\"{e.Points}\"}}")) + "]" + LineEnd;

    /// <summary>PathName.lua's text: "return{", one line [Id]={Id=..,name=".."}, per path, "}", a line end.</summary>
    public string PathNameLua()
    {
        var text = new StringBuilder("return{\n");
        foreach (var entry in _wayNames)
        {
            text.Append('[').Append(Number(entry.Id)).Append("]=")
                .Append('{').Append("Id=").Append(Number(entry.Id)).Append(',').Append("name=\"").Append(entry.Name).Append('"').Append("},\n");
        }

        return text.Append('}').Append(LineEnd).ToString();
    }

    /// <summary>PathWayPoints.lua's text: "return{", one line ["key"]={length=..,points="..",}, per path, "}", a line end.</summary>
    public string PathWayPointsLua()
    {
        var text = new StringBuilder("return{\n");
        foreach (var entry in _wayPoints)
        {
            text.Append("[\"").Append(entry.Key).Append("\"]=")
                .Append('{').Append("length=").Append(Number(entry.Length)).Append(',').Append("points=\"").Append(entry.Points).Append("\",").Append("},\n");
        }

        return text.Append('}').Append(LineEnd).ToString();
    }

    /// <summary>The points as compact JSON text: [[x,y,z],[x,y,z],...].</summary>
    public static string PointsText(IReadOnlyList<PathPoint> pathPoints) =>
        "[" + string.Join(",", pathPoints.Select(p => $"[{Number(p.X)},{Number(p.Y)},{Number(p.Z)}]")) + "]";

    /// <summary>
    /// A world position as integer coordinates, each truncated toward zero (−2.7 → −2, 3.9 → 3);
    /// an <see cref="OverflowException"/> beyond the 32-bit range.
    /// </summary>
    public static PathPoint Truncate(Vector3 position) => new(Truncate(position.X), Truncate(position.Y), Truncate(position.Z));

    private static int Truncate(float coordinate)
    {
        var truncated = MathF.Truncate(coordinate);
        if (!float.IsFinite(truncated) || truncated < int.MinValue || truncated >= 2147483648f)
        {
            throw new OverflowException(string.Create(CultureInfo.InvariantCulture, $"the coordinate {coordinate} lies outside the range of a 32-bit integer"));
        }

        return (int)truncated;
    }

    private void Visit(PathObject node, Vector3 parentPosition)
    {
        if (!node.Active)
        {
            return;
        }

        var position = parentPosition + node.LocalPosition;
        if (node.Path is { } path)
        {
            Collect(node, path, position);
        }

        foreach (var child in node.Children)
        {
            Visit(child, position);
        }
    }

    private void Collect(PathObject node, PathComponent path, Vector3 position)
    {
        try
        {
            var pathPoints = new List<PathPoint>(path.Waypoints.Count + 2) { Truncate(position) };
            pathPoints.AddRange(path.Waypoints.Select(Truncate));
            if (path.Closed)
            {
                pathPoints.Add(Truncate(position));
            }

            var id = _wayNames.Count + 1;
            _wayNames.Add(new PathNameEntry(id, node.Name));
            _wayPoints.Add(new PathWayPointsEntry(id, node.Name, CalculatePathLength(pathPoints), PointsText(pathPoints)));
        }
        catch (OverflowException e)
        {
            throw new ContentBuildException($"path \"{node.Name}\": {e.Message}", e);
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The shortest text that reads back as the same single-precision number ("1414.2136").
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    // Renamed into place, so a failed export never leaves half a file behind.
    private static void Write(string folder, string fileName, string text)
    {
        Directory.CreateDirectory(folder);
        SafeFile.WriteAllBytes(Path.Combine(folder, fileName), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text), flushToDisk: false);
    }
}
