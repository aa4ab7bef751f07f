/*
 * Checks how PathExporter turns a tree of path objects into numbered way points, curve lengths,
 * and JSON and Lua tables. Most tests build a small tree with Node and Path, run it through
 * Collected and read the exporter's lists; the test of the written files calls the export methods
 * directly. Points are stored as JSON text of whole numbers, which the Points helper decodes.
 * Lengths are floats, compared with a straight distance or with ReferenceLength, which computes
 * the same curve separately in double precision.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Shoal.Host.Lua.Binding;
using Shoal.Tools.Content;
using Shoal.Tools.Paths;

namespace Shoal.Tools.Tests.Paths;

public class PathExporterTests
{
    /// <summary>
    /// The position is relative to the parent, as the hierarchy test shows. Without a path the node
    /// only groups and shifts its children and gets no number.
    /// </summary>
    private static PathObject Node(string name, Vector3 position, PathComponent? path = null, bool active = true, params PathObject[] children) =>
        new(name, position, active, path, children);

    /// <summary>
    /// Taking the first point separately means a path has at least one. The node's own position is
    /// not among them: the exporter puts it in front.
    /// </summary>
    private static PathComponent Path(bool closed, Vector3 first, params Vector3[] more) => new([first, .. more], closed);

    /// <summary>
    /// WayNames and WayPoints are filled by CollectPaths, so it has to run before a test reads
    /// them. Errors in a path's coordinates also come out here.
    /// </summary>
    private static PathExporter Collected(PathObject root)
    {
        var exporter = new PathExporter(root);
        exporter.CollectPaths();
        return exporter;
    }

    private static List<int[]> Points(PathWayPointsEntry entry) => JsonSerializer.Deserialize<List<int[]>>(entry.Points)!;

    [Fact]
    public void A_closed_path_ends_with_the_triple_it_starts_with()
    {
        var exporter = Collected(Node("loop", new(10.5f, -20.9f, 3), Path(true, new(300, 0, 0), new Vector3(0, 300, 0))));

        var points = Points(exporter.WayPoints.Single());

        // The node's position opens the list, cut to whole numbers (10.5 to 10, -20.9 to -20), and
        // closing the path repeats that triple at the end.
        Assert.Equal([[10, -20, 3], [300, 0, 0], [0, 300, 0], [10, -20, 3]], points);
    }

    /// <summary>
    /// The negative cases tell truncation from rounding down, which would turn -2.7 into -3. The
    /// last case is the lowest int, which a float holds exactly and which is still accepted.
    /// </summary>
    [Theory]
    [InlineData(-2.7f, -2)]
    [InlineData(3.9f, 3)]
    [InlineData(-0.5f, 0)]
    [InlineData(7f, 7)]
    [InlineData(-2147483648f, int.MinValue)]
    public void Coordinates_are_truncated_toward_zero(float coordinate, int expected)
    {
        var exporter = Collected(Node("p", Vector3.Zero, Path(false, new(coordinate, coordinate, coordinate))));

        // Index 0 is the node's own position, so the coordinate under test is at index 1.
        Assert.Equal([0, 0, 0], Points(exporter.WayPoints.Single())[0]);
        Assert.Equal([expected, expected, expected], Points(exporter.WayPoints.Single())[1]);
    }

    [Fact]
    public void A_coordinate_beyond_the_integer_range_names_its_path()
    {
        // 3e9 is above the highest int, 2,147,483,647. The path is refused while collecting,
        // before any file is written.
        var error = Assert.Throws<ContentBuildException>(() => Collected(Node("far", Vector3.Zero, Path(false, new(3e9f, 0, 0)))));

        Assert.StartsWith("path \"far\": the coordinate 3E+09 lies outside", error.Message);
    }

    [Theory]
    [InlineData(0, 0, 0, 300, 400, 0)]
    [InlineData(-5, 7, 2, 1000, -200, 35)]
    [InlineData(1, 1, 1, 1, 1, 1)]
    public void A_straight_path_of_two_points_is_as_long_as_their_distance(int x1, int y1, int z1, int x2, int y2, int z2)
    {
        var exporter = Collected(Node("straight", new(x1, y1, z1), Path(false, new(x2, y2, z2))));

        var expected = Vector3.Distance(new(x1, y1, z1), new(x2, y2, z2));
        // Between two points the curve is a straight line, 500 long in the first case. The
        // tolerance is relative, about 0.05 there, plus a small fixed part for the case where both
        // points coincide and the expected length is 0.
        Assert.Equal(expected, exporter.WayPoints.Single().Length, expected * 1e-4f + 1e-3f);
    }

    [Fact]
    public void The_curve_passes_through_every_point_and_its_length_matches_a_fine_reference()
    {
        PathPoint[] points = [new(0, 0, 0), new(400, 0, 0), new(400, 300, 0), new(-200, 500, 100)];
        var exporter = new PathExporter(Node("root", Vector3.Zero));

        // This call has to come first: GetCurveInterPoint is given no points and works on the
        // curve set up here.
        var length = exporter.CalculatePathLength(points);

        for (var j = 0; j < points.Length; j++)
        {
            // The points are spread evenly over the parameter whatever their distance: four points
            // lie at 0, 1/3, 2/3 and 1.
            var at = exporter.GetCurveInterPoint(j / (float)(points.Length - 1));
            Assert.True(Vector3.Distance(at, new(points[j].X, points[j].Y, points[j].Z)) < 1e-2f, $"point {j}: {at}");
        }

        // The same curve in double precision, summed over a million steps.
        Assert.Equal(ReferenceLength(points, 1_000_000), length, 0.5);
    }

    [Fact]
    public void Paths_are_numbered_in_hierarchy_order_with_world_positions_and_inactive_subtrees_left_out()
    {
        var root = Node("root", new(100, 0, 0), Path(false, new(0, 0, 0)), true,
            Node("group", new(0, 10, 0), null, true,
                Node("a", new(1, 1, 0), Path(false, new(5, 5, 5))),
                Node("hidden", Vector3.Zero, null, false, Node("b", Vector3.Zero, Path(false, new(1, 1, 1))))),
            Node("c", new(-0.5f, 0, 0), Path(false, new(2, 2, 2))));

        var exporter = Collected(root);

        // Node b is active itself, but its parent is not, so it is skipped without using up a
        // number and c becomes 3.
        Assert.Equal([new(1, "root"), new(2, "a"), new(3, "c")], exporter.WayNames);
        Assert.Equal([[100, 0, 0], [0, 0, 0]], Points(exporter.WayPoints[0]));
        // Positions add up along the parents, 100 + 0 + 1 and 0 + 10 + 1, while the path's own
        // points are taken as they stand.
        Assert.Equal([[101, 11, 0], [5, 5, 5]], Points(exporter.WayPoints[1]));
        // The sum is formed before the cut: 100 - 0.5 is 99.5 and gives 99. Cutting each part
        // first would give 100.
        Assert.Equal([[99, 0, 0], [2, 2, 2]], Points(exporter.WayPoints[2]));
        Assert.Equal([1, 2, 3], exporter.WayPoints.Select(e => e.Id));
    }

    [Fact]
    public void The_four_files_have_exactly_the_documented_texts()
    {
        var folder = TestPaths.NewTempFolder("paths-out");
        try
        {
            var root = Node("Paths", Vector3.Zero, null, true,
                Node("line", Vector3.Zero, Path(false, new(3, 4, 0))),
                Node("鱼_loop", new(1, 0, 0), Path(true, new(1, 2, 0))));
            var exporter = new PathExporter(root);

            // CollectPaths is not called here, as the export does the collecting. The second
            // export on the same exporter must not add the rows again, or the Lua tables would
            // have more than two.
            exporter.ExportToJson(folder);
            exporter.ExportToLua(folder);

            // The lengths are taken from the exporter, so this test fixes only how they are
            // written. They are read after the export because the list is empty before it.
            var line = Number(exporter.WayPoints[0].Length);
            var loop = Number(exporter.WayPoints[1].Length);
            Assert.Equal(
                "[{\"Id\":1,\"name\":\"line\"},{\"Id\":2,\"name\":\"鱼_loop\"}]\n",
                File.ReadAllText(System.IO.Path.Combine(folder, "PathName.json")));
            Assert.Equal(
                $"[{{\"Id\":1,\"key\":\"line\",\"length\":{line},\"points\":\"[[0,0,0],[3,4,0]]\"}},"
                + $"{{\"Id\":2,\"key\":\"鱼_loop\",\"length\":{loop},\"points\":\"[[1,0,0],[1,2,0],[1,0,0]]\"}}]\n",
                File.ReadAllText(System.IO.Path.Combine(folder, "PathWayPoints.json")));
            Assert.Equal(
                "return{\n[1]={Id=1,name=\"line\"},\n[2]={Id=2,name=\"鱼_loop\"},\n}\n",
                File.ReadAllText(System.IO.Path.Combine(folder, "PathName.lua")));
            Assert.Equal(
                $"return{{\n[\"line\"]={{length={line},points=\"[[0,0,0],[3,4,0]]\",}},\n[\"鱼_loop\"]={{length={loop},points=\"[[1,0,0],[1,2,0],[1,0,0]]\",}},\n}}\n",
                File.ReadAllText(System.IO.Path.Combine(folder, "PathWayPoints.lua")));
            Assert.Equal(4, Directory.GetFiles(folder).Length);
            // 0xEF is the first byte of a UTF-8 byte order mark, which none of the files may start
            // with.
            Assert.All(Directory.GetFiles(folder), f => Assert.NotEqual(0xEF, File.ReadAllBytes(f)[0]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_lua_tables_read_back_through_the_hosts_lua_as_the_json_tables_say()
    {
        var root = Node("Paths", Vector3.Zero, null, true,
            Node("first", new(-1000, 200, 0), Path(false, new(-300, 260, 0), new(400, 150, 0), new(1100, 240, 0))),
            Node("second", new(-2.7f, 3.9f, 0), Path(true, new(300, 0, 0), new Vector3(0, 300, 0))),
            Node("third", new(0, -500, 0), Path(false, new(0, 500, 0))));
        var exporter = Collected(root);
        using var env = new LuaEnv();

        // The exported text is a chunk that begins with return, so it is wrapped in a function and
        // called to get the table. The sorted keys show that there are no entries besides 1 to 3,
        // and math.type that the ids are integers.
        using var names = env.DoString(
            "local t = (function()\n" + exporter.PathNameLua() + "end)()\n"
            + "local keys = {} for k in pairs(t) do keys[#keys + 1] = k end table.sort(keys)\n"
            + "local rows = {} for i, row in ipairs(t) do rows[i] = math.type(row.Id) .. ' ' .. row.Id .. ' ' .. row.name end\n"
            + "return table.concat(keys, ','), table.concat(rows, ';')",
            "=PathName");
        Assert.Equal<object?>(["1,2,3", "integer 1 first;integer 2 second;integer 3 third"], names.ToList());

        foreach (var entry in exporter.WayPoints)
        {
            // The key is passed as an argument of the chunk and arrives as "...", so it needs no
            // quoting inside the Lua text.
            using var read = env.DoString(
                "local t = (function()\n" + exporter.PathWayPointsLua() + "end)()\n"
                + "local e = t[...] return e.length, e.points, math.type(e.length)",
                "=PathWayPoints",
                entry.Key);
            // The decimal text reads back, in single precision, as the very length measured.
            Assert.Equal(entry.Length, (float)(double)read[0]!);
            Assert.Equal(entry.Points, read[1]);
            // Lua reads 1.5 as a float but 1 as an integer, so the subtype is checked as well as
            // the value.
            Assert.Equal("float", read[2]);
        }

        var json = JsonDocument.Parse(exporter.PathWayPointsJson());
        Assert.Equal(
            exporter.WayPoints.Select(e => (e.Id, e.Key, e.Length, e.Points)),
            json.RootElement.EnumerateArray().Select(e => (
                e.GetProperty("Id").GetInt32(), e.GetProperty("key").GetString()!, e.GetProperty("length").GetSingle(), e.GetProperty("points").GetString()!)));
        // Names are compared in sequence, so the order of the properties is fixed too.
        Assert.Equal(["Id", "key", "length", "points"], json.RootElement[0].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void The_excel_export_is_not_available_on_this_platform()
    {
        var error = Assert.Throws<NotSupportedException>(() => new PathExporter(Node("root", Vector3.Zero)).ExportToExcel());
        Assert.Contains("JSON", error.Message);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on machines whose language writes a comma.
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Measures a Catmull-Rom curve by adding up short chords. The first and last points are
    /// doubled as outer control points, so four points give six controls and three segments, which
    /// is control.Count - 3.
    /// </summary>
    private static double ReferenceLength(PathPoint[] points, int steps)
    {
        var control = new List<(double X, double Y, double Z)> { (points[0].X, points[0].Y, points[0].Z) };
        control.AddRange(points.Select(p => ((double)p.X, (double)p.Y, (double)p.Z)));
        control.Add(control[^1]);
        (double, double, double) At(double t)
        {
            var s = t * (control.Count - 3);
            // At t = 1 with six controls, s is 3, but the last segment is 2. The limit keeps k at
            // 2 with u = 1, the end of that segment, and control[k + 3] inside the list.
            var k = Math.Min((int)Math.Floor(s), control.Count - 4);
            var u = s - k;
            // At u = 0 this gives b and at u = 1 it gives c, so the curve runs through the two
            // middle controls, and a and d only shape it.
            double F(double a, double b, double c, double d) =>
                0.5 * ((2 * b) + ((c - a) * u) + (((2 * a) - (5 * b) + (4 * c) - d) * u * u) + (((3 * b) - a - (3 * c) + d) * u * u * u));
            var (p0, p1, p2, p3) = (control[k], control[k + 1], control[k + 2], control[k + 3]);
            return (F(p0.X, p1.X, p2.X, p3.X), F(p0.Y, p1.Y, p2.Y, p3.Y), F(p0.Z, p1.Z, p2.Z, p3.Z));
        }

        var length = 0.0;
        var previous = At(0);
        for (var i = 1; i <= steps; i++)
        {
            // Dividing anew for each step, instead of adding up a step width, keeps rounding
            // errors from growing and ends exactly at 1.
            var next = At(i / (double)steps);
            length += Math.Sqrt(Math.Pow(next.Item1 - previous.Item1, 2) + Math.Pow(next.Item2 - previous.Item2, 2) + Math.Pow(next.Item3 - previous.Item3, 2));
            previous = next;
        }

        return length;
    }
}
