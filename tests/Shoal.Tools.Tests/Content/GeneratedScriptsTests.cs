/*
 * Runs ContentBuilder.WriteGeneratedScripts over small source trees made by ContentFixture and
 * checks which Lua files reach the output folder. One test makes three runs on the same folders,
 * each starting from what the run before left there. The other plants one bad file and expects an
 * exception and an empty output.
 */
using Shoal.Tools.Content;

namespace Shoal.Tools.Tests.Content;

/// <summary>The build's generated scripts written as plain sources for a scripts folder (script development).</summary>
public sealed class GeneratedScriptsTests
{
    /// <summary>
    /// The root node has no path of its own, so only "a" becomes a row, with Id 1.
    /// </summary>
    private const string Paths = """{ "name": "root", "children": [ { "name": "a", "path": { "waypoints": [[3, 4, 0]] } } ] }""";

    [Fact]
    public void The_schema_and_path_tables_are_written_beside_and_not_into_the_sources_and_kept_current()
    {
        using var content = new ContentFixture();
        content.Write("proto/login.proto", "syntax = \"proto3\";\npackage one;\nmessage LoginReq { string account = 1; }\n");
        content.Write("modules/FishGame/paths.json", Paths);
        var sourcesBefore = TestPaths.FilesBelow(content.Root);
        var modules = content.Source("modules");

        var first = ContentBuilder.WriteGeneratedScripts(modules, content.Output);

        // Assert.Equal compares in order, so this also fixes the order in which files are
        // reported. The slices below rely on the two path tables coming first and the schema last.
        string[] all = ["FishGame/Scripts/Paths/PathName.lua", "FishGame/Scripts/Paths/PathWayPoints.lua", "Lobby/Scripts/Proto/Schema.lua"];
        Assert.Equal(all, first.Written);
        Assert.Equal(all, TestPaths.FilesBelow(content.Output));
        Assert.Equal(sourcesBefore, TestPaths.FilesBelow(content.Root));
        Assert.Contains("LoginReq = \"one.LoginReq\"", File.ReadAllText(content.Out("Lobby/Scripts/Proto/Schema.lua")));
        Assert.Equal("return{\n[1]={Id=1,name=\"a\"},\n}\n", File.ReadAllText(content.Out("FishGame/Scripts/Paths/PathName.lua")));

        // Unchanged sources write nothing; a path source that went away takes its tables along.
        Assert.Empty(ContentBuilder.WriteGeneratedScripts(modules, content.Output).Written);
        File.Delete(content.Source("modules/FishGame/paths.json"));
        var third = ContentBuilder.WriteGeneratedScripts(modules, content.Output);
        Assert.Equal(all[..2], third.Deleted);
        Assert.Equal(all[2..], TestPaths.FilesBelow(content.Output));
    }

    [Theory]
    [InlineData("modules/Lobby/Scripts/Proto/Schema.lua", "modules/Lobby/Scripts/Proto/Schema.lua: the build writes this script from proto/")]
    [InlineData("modules/FishGame/Scripts/Paths/PathName.lua", "modules/FishGame/Scripts/Paths/PathName.lua: the build writes this script from paths.json")]
    [InlineData("proto/bad.proto", "proto/bad.proto:1:")]
    public void A_hand_written_copy_or_a_source_that_does_not_compile_writes_nothing(string file, string message)
    {
        using var content = new ContentFixture();
        content.Write("proto/login.proto", "syntax = \"proto3\";\nmessage LoginReq { string account = 1; }\n");
        content.Write("modules/FishGame/paths.json", Paths);
        // Planted beside valid proto and path sources, so the empty output at the end shows that
        // one bad file holds back the scripts of the good ones too.
        content.Write(file, file.EndsWith(".proto", StringComparison.Ordinal) ? "message {" : "return {}\n");

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.WriteGeneratedScripts(content.Source("modules"), content.Output));

        // Only the start is compared: for bad.proto the rest of the message, after the line
        // number, is left open.
        Assert.StartsWith(message, error.Message);
        Assert.Empty(TestPaths.FilesBelow(content.Output));
    }
}
