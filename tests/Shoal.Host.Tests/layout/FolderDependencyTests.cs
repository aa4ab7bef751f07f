using System.Runtime.CompilerServices;

namespace Shoal.Host.Tests.Layout;

/// <summary>
/// No two top-level folders of the host should use each other's types: each pair that does today
/// is listed in FolderCycles.txt to be removed, and no new one may appear.
/// </summary>
[Shoal.Testing.ParallelTestClass("reads the host's sources and writes only its own temporary folders")]
public sealed class FolderDependencyTests
{
    [Fact]
    public void No_new_pair_of_host_folders_depends_on_each_other_both_ways()
    {
        var scan = FolderScan.Of(typeof(GameGenList).Assembly, FolderScan.HostSources());
        var known = KnownPairs();
        var added = scan.TwoWayPairs.Where(pair => !known.ContainsKey(pair)).ToList();
        var gone = known.Keys.Where(pair => !scan.TwoWayPairs.Contains(pair)).ToList();
        Assert.True(added.Count == 0 && gone.Count == 0,
            string.Join("\n", added.Select(pair => "New two-way dependency " + pair + " (cut one direction):\n" + Evidence(scan, pair)))
            + (gone.Count == 0 ? string.Empty : "\nNo longer two-way, delete their lines from " + ListPath() + ": " + string.Join(", ", gone)));
    }

    // The composition root names every folder and none names it; the leaves name no folder but
    // the ones below them, so every folder may name them.
    [Theory]
    [InlineData("app", "")]
    [InlineData("process", "")]
    [InlineData("platform", "process")]
    public void The_root_is_named_by_no_folder_and_the_leaves_name_only_what_is_below_them(string folder, string mayName)
    {
        var scan = FolderScan.Of(typeof(GameGenList).Assembly, FolderScan.HostSources());
        var below = mayName.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        var wrong = scan.Uses
            .Where(use => folder == "app" ? use.Key.To == "app" : use.Key.From == folder && !below.Contains(use.Key.To))
            .SelectMany(use => use.Value.Take(5))
            .ToList();
        Assert.True(wrong.Count == 0, (folder == "app" ? "The composition root is named: " : folder + " names a folder above it: ") + string.Join("; ", wrong));
    }

    [Fact]
    public void Every_known_pair_says_it_is_to_be_removed()
    {
        Assert.All(KnownPairs(), entry => Assert.StartsWith("to be removed", entry.Value, StringComparison.Ordinal));
    }

    [Fact]
    public void The_scan_sees_uses_in_code_and_not_in_comments_or_texts()
    {
        var root = Directory.CreateTempSubdirectory("folders").FullName;
        try
        {
            Write(root, "a/A.cs", "namespace Shoal.Host.Tests.Layout; public sealed class FolderScanProbeA { FolderScanProbeB? b; }");
            Write(root, "b/B.cs", "namespace Shoal.Host.Tests.Layout; public sealed class FolderScanProbeB { /* FolderScanProbeA */ string s = \"FolderScanProbeA\"; }");
            Write(root, "c/C.cs", "namespace Shoal.Host.Tests.Layout; public sealed class FolderScanProbeC { object x = Shoal.Host.Tests.Layout.FolderScanProbeA.Make(); }");
            var scan = FolderScan.Of(typeof(FolderScanProbeA).Assembly, root);
            Assert.Equal(["a->b", "c->a"], scan.Uses.Keys.Select(k => k.From + "->" + k.To).Order());
            Assert.Empty(scan.TwoWayPairs);

            Write(root, "b/B2.cs", "namespace Shoal.Host.Tests.Layout; public static class FolderScanProbeB2 { static object M() => FolderScanProbeA.Make(); }");
            Assert.Equal(["a <-> b"], FolderScan.Of(typeof(FolderScanProbeA).Assembly, root).TwoWayPairs);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static string Evidence(FolderScan scan, string pair)
    {
        var parts = pair.Split(" <-> ");
        return string.Join("\n", new[] { (parts[0], parts[1]), (parts[1], parts[0]) }.Select(way =>
            $"  {way.Item1} -> {way.Item2}: " + string.Join("; ", scan.Uses[way].Take(5)) + (scan.Uses[way].Count > 5 ? "; ..." : string.Empty)));
    }

    // "a <-> b: to be removed ..." lines; '#' starts a comment line.
    private static Dictionary<string, string> KnownPairs()
    {
        var entries = File.ReadAllLines(ListPath())
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .Select(line => line.Split(':', 2))
            .Select(parts => (Pair: parts[0].Trim(), Note: parts.Length > 1 ? parts[1].Trim() : string.Empty))
            .ToList();
        var twice = entries.GroupBy(e => e.Pair, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "Listed more than once in " + ListPath() + ": " + string.Join(", ", twice));
        return entries.ToDictionary(e => e.Pair, e => e.Note, StringComparer.Ordinal);
    }

    private static string ListPath([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "FolderCycles.txt");
}

/// <summary>Probe types of the scan's own test (their sources are written by the test).</summary>
public sealed class FolderScanProbeA
{
    /// <summary>Makes one.</summary>
    public static FolderScanProbeA Make() => new();
}

/// <summary>Probe type of the scan's own test.</summary>
public sealed class FolderScanProbeB;

/// <summary>Probe type of the scan's own test.</summary>
public sealed class FolderScanProbeC;

/// <summary>Probe type of the scan's own test.</summary>
public static class FolderScanProbeB2;
