/*
 * Decrypts the script package of the built sample, runs its SwimPath module in a Lua environment
 * and compares the points it returns with those of PathExporter, which reads the same module's
 * paths.json. Each path is sampled at both ends and at four values of t between, and X and Y must
 * agree within 0.01.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Shoal.Host.Lua.Binding;
using Shoal.Tools.Content;
using Shoal.Tools.Paths;

namespace Shoal.Tools.Tests.Content;

/// <summary>The fish room's swim paths in Lua walk the curve the path exporter measured, for every path of the sample.</summary>
public class SampleSwimPathTests(SampleContentBuild sample) : IClassFixture<SampleContentBuild>
{
    [Fact]
    public void Every_sample_path_is_at_the_exporters_curve_point_for_the_same_t()
    {
        var bytes = File.ReadAllBytes(sample.Out($"{ContentBuilder.AssetBundleRoot}/fishgame/scripts.bytes"));
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, ScriptCryptography.ScriptPackageKey));
        using var env = new LuaEnv();
        // Maps a module name to its package key: FishGame.SwimPath becomes
        // FishGame/Scripts/SwimPath.lua.txt. The index is that of the first dot, so a name without
        // one makes Insert throw.
        env.AddLoader((ref string name) =>
            scripts.TryGetValue(name.Replace('.', '/').Insert(name.IndexOf('.'), "/Scripts") + ".lua.txt", out var text) ? Encoding.UTF8.GetBytes(text) : null);
        var exporter = new PathExporter(PathSource.Read(Path.Combine(TestPaths.SampleContent, "modules/FishGame/paths.json"), "paths.json"));
        exporter.CollectPaths();

        using var count = env.DoString("SwimPath = require('FishGame.SwimPath') return SwimPath.Count()", "=test");
        Assert.Equal(16, Convert.ToInt32(count[0], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var entry in exporter.WayPoints)
        {
            var points = JsonSerializer.Deserialize<int[][]>(entry.Points)!.Select(p => new Vector3(p[0], p[1], p[2])).ToList();
            exporter.CreateCurvePath(points);
            foreach (var t in new[] { 0f, 0.13f, 0.5f, 0.77f, 0.999f, 1f })
            {
                var expected = exporter.GetCurveInterPoint(t);
                // SwimPath is the global set by the earlier DoString. The varargs are the path's
                // id and t; select(2, ...) passes on t alone.
                using var lua = env.DoString("return SwimPath.PointAt(SwimPath.Get(...), select(2, ...))", "=test", entry.Id, (double)t);
                Assert.Equal(expected.X, (float)(double)lua[0]!, 0.01f);
                Assert.Equal(expected.Y, (float)(double)lua[1]!, 0.01f);
            }
        }
    }
}
