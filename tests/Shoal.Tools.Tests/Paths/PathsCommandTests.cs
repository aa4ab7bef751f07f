/*
 * Runs the "paths export" command on a JSON source and checks its exit code, its messages and the
 * files it leaves. Each test hands its source text to RunAsync, which saves it as paths.json in a
 * temporary folder and exports into "out" beside it. Good sources must yield four tables; bad ones
 * must yield an error and no output folder.
 */
namespace Shoal.Tools.Tests.Paths;

public class PathsCommandTests : IDisposable
{
    private readonly string _folder = TestPaths.NewTempFolder("paths-command");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The "out" folder is not created here, so its existence afterwards shows whether the command
    /// got as far as writing.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(string source)
    {
        var sourcePath = Path.Combine(_folder, "paths.json");
        File.WriteAllText(sourcePath, source);
        return await ToolRun.MainAsync("paths", "export", sourcePath, Path.Combine(_folder, "out"));
    }

    [Fact]
    public async Task Export_writes_the_four_tables_of_a_source_with_comments()
    {
        // The comment and the trailing commas are not strict JSON and must be accepted all the
        // same. The root has no path of its own, so two paths are counted.
        var (code, output, error) = await RunAsync("""
            // two paths, one of them closed
            {
              "name": "FishPaths",
              "children": [
                { "name": "a", "position": [-2.7, 3.9, 0], "path": { "waypoints": [[10, 0, 0]] } },
                { "name": "b", "path": { "waypoints": [[10, 0, 0], [0, 10, 0]], "closed": true }, },
              ],
            }
            """);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("exported 2 paths", output);
        // The order of GetFiles is not guaranteed, so the names are sorted before they are
        // compared.
        Assert.Equal(
            ["PathName.json", "PathName.lua", "PathWayPoints.json", "PathWayPoints.lua"],
            Directory.GetFiles(Path.Combine(_folder, "out")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("return{\n[1]={Id=1,name=\"a\"},\n[2]={Id=2,name=\"b\"},\n}\n", File.ReadAllText(Path.Combine(_folder, "out", "PathName.lua")));
        Assert.Contains("\"points\":\"[[-2,3,0],[10,0,0]]\"", File.ReadAllText(Path.Combine(_folder, "out", "PathWayPoints.json")));
    }

    /// <summary>
    /// Each row pairs a source with a part of the expected error. Errors name the innermost object,
    /// "c" rather than its parent "r", and count children and waypoints from 1. 1e40 is too large
    /// for a float and fails as the waypoint is read, whereas 3e9 fits a float and fails only on
    /// conversion to an integer, hence the different wording.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { """{ "name": "r", "path": { "waypoints": [] } }""", "object \"r\": \"waypoints\" must list at least one waypoint" },
        { """{ "name": "r", "path": {} }""", "object \"r\": \"waypoints\" must list at least one waypoint" },
        { """{ "path": { "waypoints": [[1, 2, 3]] } }""", "the root object: an object with a path needs a \"name\"" },
        { """{ "name": "say \"hi\"", "path": { "waypoints": [[1, 2, 3]] } }""", "cannot hold '\"'" },
        { """{ "name": "r", "position": [1, 2] }""", "object \"r\": \"position\" must be a list of three numbers" },
        { """{ "name": "r", "children": [ { "name": "c", "speed": 3 } ] }""", "object \"c\": unknown member \"speed\"" },
        { """{ "name": "r", "children": [ 5 ] }""", "object \"r\": child 1 is not an object" },
        { """{ "name": "r", "active": "yes" }""", "object \"r\": \"active\" must be true or false" },
        { """{ "name": "r", "path": { "waypoints": [[1, 2, 3]], "closed": 1 } }""", "object \"r\": \"closed\" must be true or false" },
        { """{ "name": "r", "path": { "waypoints": [[1e40, 2, 3]] } }""", "object \"r\": waypoint 1 holds a number out of range" },
        { """{ "name": "r", "path": { "waypoints": [[3e9, 2, 3]] } }""", "path \"r\": the coordinate 3E+09 lies outside" },
        { "[ 1, 2 ]", "paths.json" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public async Task A_bad_source_is_an_error_naming_the_file_and_the_object(string source, string message)
    {
        var (code, _, error) = await RunAsync(source);

        Assert.Equal(1, code);
        Assert.StartsWith("error: ", error);
        Assert.Contains(message, error);
        // A rejected source must leave nothing behind, so the whole of it has to be checked before
        // the output folder is created.
        Assert.False(Directory.Exists(Path.Combine(_folder, "out")));
    }
}
