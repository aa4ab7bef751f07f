/*
 * Checks that a mistake in the content sources stops a build with a message naming the place, and
 * that the output folder keeps what it had. A table pairs each mistake with the text its error
 * must contain, and one theory runs through the table by name. It builds valid sources, records
 * the output, applies the mistake and builds again, in that order. A separate class checks a lower
 * layer, the output folder itself, when a single file cannot be put in place.
 */
using Shoal.Tools.Content;

namespace Shoal.Tools.Tests.Content;

public class ContentBuildErrorTests
{
    /// <summary>
    /// The key is both the test's name and the way back to the entry. Break edits a source tree
    /// that has already built well once, so an entry should bring in a single mistake, or another
    /// error may be reported first. Message need only be a part of the error text, so it can stop
    /// where the parser's own wording starts. Line numbers in it count from 1: the "bad JSON" text
    /// lacks its colon in the third line, hence "English.json:3:".
    /// </summary>
    private static readonly Dictionary<string, (Action<ContentFixture> Break, string Message)> Cases = new()
    {
        ["missing settings"] = (c => c.Delete("settings.json"), "settings.json: the file is missing"),
        ["settings with build-owned members"] = (
            c => c.Write("settings.json", """{ "Packages": {} }"""),
            "settings.json: \"Packages\" is filled in by the build"),
        ["bad settings value"] = (
            c => c.Write("settings.json", """{ "AppUpdate": { "AllowMinVersion": "3" } }"""),
            "settings.json: \"AppUpdate/AllowMinVersion\" must be a whole number of at least 0"),
        ["bad JSON"] = (
            c => c.Write("languages/English.json", "{\n  \"a\": \"b\",\n  \"c\" \"d\"\n}"),
            "languages/English.json:3: bad JSON"),
        ["bad table JSON"] = (c => c.Write("tables/Items.json", "[ 1,\n ,"), "tables/Items.json:2: bad JSON"),
        ["bad placeholder"] = (
            c => c.Write("languages/English.json", """{ "Loading: {0}": "Loading: {0" }"""),
            "languages/English.json: the text of \"Loading: {0}\" has a bad placeholder"),
        ["unknown plural form"] = (
            c => c.Write("languages/English.json", """{ "n": { "few": "a few" } }"""),
            "languages/English.json: \"n\" has the plural form \"few\""),
        ["not a language"] = (
            c => c.Write("languages/Englsh.json", "{}"),
            "languages/Englsh.json: \"Englsh\" is not a language name"),
        ["missing error codes"] = (c => c.Delete("languages/LanguageErrcode.json"), "languages: LanguageErrcode.json is missing"),
        ["Lua syntax error"] = (
            c => c.Write("modules/Lobby/Scripts/UI/Wnd.lua", "local Wnd = {}\nfunction Wnd:Start(\nreturn Wnd\n"),
            "modules/Lobby/Scripts/UI/Wnd.lua:3:"),
        ["script that cannot be required"] = (
            c => c.Write("modules/Lobby/Scripts/UI/Login.Wnd.lua", "return {}"),
            "modules/Lobby/Scripts/UI/Login.Wnd.lua: \"Login.Wnd\" cannot be part of a module name"),
        ["not a script"] = (
            c => c.Write("modules/Lobby/Scripts/notes.txt", "x"),
            "modules/Lobby/Scripts/notes.txt: only .lua files belong in Scripts/"),
        ["missing bundle definition"] = (c => c.Delete("modules/Lobby/bundles.json"), "modules/Lobby/bundles.json: the file is missing"),
        ["unknown asset type"] = (
            c => c.Write("modules/Lobby/UI/art.psd", "x"),
            "modules/Lobby/UI/art.psd: unknown asset type \".psd\""),
        ["asset in no bundle"] = (
            c => c.Write("modules/Lobby/Misc/a.txt", "x"),
            "modules/Lobby/Misc/a.txt: the asset is in no bundle"),
        ["template naming an unknown asset"] = (
            c => c.Write("modules/Lobby/UI/Wnd.prefab", """{ "sprite": "Lobby/Textures/missing.png" }"""),
            "modules/Lobby/UI/Wnd.prefab: unknown asset \"Lobby/Textures/missing.png\""),
        ["template asset reference unknown"] = (
            c => c.Write("modules/Lobby/UI/Wnd.prefab", """{ "name": "Wnd", "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "Textures/dot.png" } } } ] }"""),
            "modules/Lobby/UI/Wnd.prefab: unknown asset \"Textures/dot.png\""),
        ["template the engine refuses"] = (
            c => c.Write("modules/Lobby/UI/Wnd.prefab", """{ "name": "Wnd", "components": [ { "type": "Image", "fields": { "Colour": "#FFF" } } ] }"""),
            "modules/Lobby/UI/Wnd.prefab: Template \"Lobby/UI/Wnd.prefab\", object \"Wnd\", component Image, field \"Colour\""),
        ["skeleton breaking its format"] = (
            c => c.Write("modules/Lobby/Textures/fish.skel.json", """{ "skeleton": 1, "atlas": "dot.png", "bones": [] }"""),
            "modules/Lobby/Textures/fish.skel.json: Skeleton \"Lobby/Textures/fish.skel.json\", bones: a skeleton needs at least one bone"),
        ["controller breaking its format"] = (
            c => c.Write("modules/Lobby/Textures/fish.controller.json", """{ "controller": 1, "states": [ { "name": "a", "clip": "swim" } ] }"""),
            "modules/Lobby/Textures/fish.controller.json: Controller \"Lobby/Textures/fish.controller.json\", states[0].clip: no clip \"swim\""),
        ["controller naming a sprite no bundle holds"] = (
            c => c.Write("modules/Lobby/Textures/fish.controller.json",
                """{ "controller": 1, "clips": [ { "name": "c", "sprites": [ { "keys": [ { "time": 0, "sprite": "fire.png" } ] } ] } ], "states": [ { "name": "a", "clip": "c" } ] }"""),
            "modules/Lobby/Textures/fish.controller.json: sprite \"Lobby/Textures/fire.png\" (no bundle holds it)"),
        ["skeleton without its atlas"] = (
            c => c.Write("modules/Lobby/Textures/fish.skel.json", """{ "skeleton": 1, "atlas": "fish.png", "bones": [ { "name": "root" } ] }"""),
            "modules/Lobby/Textures/fish.skel.json: atlas \"Lobby/Textures/fish.png\" (no bundle holds it)"),
        ["broken template"] = (
            c => c.Write("modules/Lobby/UI/Wnd.prefab", "{ \"name\": "),
            "modules/Lobby/UI/Wnd.prefab:1: bad JSON"),
        ["dependency cycle"] = (
            c => c.Write("modules/Lobby/bundles.json", """{ "bundles": { "common": { "folders": ["Textures", "Audios"], "dependencies": ["ui"] }, "ui": { "folders": ["UI"], "dependencies": ["common"] } } }"""),
            "dependency cycle lobby/common.bundle → lobby/ui.bundle → lobby/common.bundle"),
        ["cycle across modules"] = (
            c => c.Write("modules/Lobby/bundles.json", """{ "bundles": { "common": { "folders": ["Textures", "Audios"], "dependencies": ["FishGame/art"] }, "ui": { "folders": ["UI"] } } }"""),
            "dependency cycle fishgame/art.bundle → lobby/common.bundle → fishgame/art.bundle"),
        ["unknown dependency"] = (
            c => c.Write("modules/FishGame/bundles.json", """{ "bundles": { "art": { "folders": ["Textures"], "dependencies": ["Lobby/nope"] } } }"""),
            "modules/FishGame/bundles.json: bundle \"art\": depends on \"Lobby/nope\", which no bundle definition names"),
        ["folder leaving the module"] = (
            c => c.Write("modules/FishGame/bundles.json", """{ "bundles": { "art": { "folders": ["Textures/../../Lobby"] } } }"""),
            "the folder \"Textures/../../Lobby\" has a \"..\" segment"),
        ["absolute folder"] = (
            c => c.Write("modules/FishGame/bundles.json", """{ "bundles": { "art": { "folders": ["/etc"] } } }"""),
            "the folder \"/etc\" is an absolute path"),
        ["generated asset leaving the module"] = (
            c => c.Write("modules/Lobby/generated.json", """{ "../escape.png": { "image": { "width": 1, "height": 1 } } }"""),
            "the asset name \"../escape.png\" has a \"..\" segment"),
        ["missing bundle folder"] = (
            c => c.Write("modules/FishGame/bundles.json", """{ "bundles": { "art": { "folders": ["Textures", "Sounds"] } } }"""),
            "bundle \"art\" names the folder \"Sounds\", which does not exist"),
        ["overlapping folders"] = (
            c => c.Write("modules/Lobby/bundles.json", """{ "bundles": { "common": { "folders": ["Textures", "Audios"] }, "ui": { "folders": ["UI", "Textures/Icons"] } } }"""),
            "the folder \"Textures/Icons\" overlaps \"Textures\" of bundle \"common\""),
        ["bad shape"] = (
            c => c.Write("modules/Lobby/generated.json", """{ "Textures/x.png": { "image": { "width": 4, "height": 4, "draw": [ { "star": [1, 2], "fill": "#FFF" } ] } } }"""),
            "\"Textures/x.png\", shape 1: unknown member \"star\""),
        ["wrong extension for a sound"] = (
            c => c.Write("modules/Lobby/generated.json", """{ "Audios/x.ogg": { "sound": { "tones": [ { "from": 440, "duration": 0.1 } ] } } }"""),
            "\"Audios/x.ogg\": this kind of asset is written as .wav"),
        ["module names differing in case"] = (
            c =>
            {
                // The path differs from the fixture's "modules/Lobby" in letter case alone, so
                // this case needs a file system that keeps the two apart; elsewhere the write
                // would land in the Lobby module and there would be no clash.
                c.Write("modules/lobby/bundles.json", """{ "bundles": { "x": { "folders": ["X"] } } }""");
                // Gives the folder "X" named by the definition above a file, so that the folder
                // exists and the missing-folder error does not come before the one about letter
                // case.
                c.Write("modules/lobby/X/a.txt", "x");
            },
            "the modules \"Lobby\" and \"lobby\" differ only in letter case"),
        ["symbolic link"] = (
            c => File.CreateSymbolicLink(c.Source("modules/Lobby/Textures/link.txt"), "/etc/hostname"),
            "modules/Lobby/Textures/link.txt: is a symbolic link"),
        ["material without a shader"] = (
            c => c.Write("modules/Lobby/Textures/glow.mat", """{ "colors": { "_Color": "#FFFFFF" } }"""),
            "modules/Lobby/Textures/glow.mat: a material is a JSON object with a \"shader\" name"),
        ["not UTF-8"] = (
            c => File.WriteAllBytes(c.Source("tables/Bad.txt"), [0x66, 0xFF, 0xFE]),
            "tables/Bad.txt: the file is not UTF-8 text"),
    };

    /// <summary>
    /// Hands the theory the names alone, because the test runner can list and run a plain string as
    /// a test of its own, which it cannot do with a delegate. A new entry in Cases is picked up
    /// here without further work.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// Fails a second build rather than a first one: only when the folder already holds a good
    /// build can the test tell "left as it was" from "nothing written yet".
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_source_problem_stops_the_build_with_its_file_and_leaves_the_output_as_it_was(string name)
    {
        using var content = new ContentFixture();
        // Has to succeed before the mistake goes in; it also proves that the fixture's sources are
        // valid, so the later error comes from the edit.
        content.Build();
        // Reads the contents into memory now, keyed by path relative to the output folder, since
        // the files on disk are what the second build might change.
        var before = TestPaths.FilesBelow(content.Output).ToDictionary(f => f, f => File.ReadAllBytes(content.Out(f)));
        var (breakIt, message) = Cases[name];
        breakIt(content);

        // Throws accepts exactly ContentBuildException, so a raw JSON or file exception that
        // escapes the build fails the case even if its text would match.
        var error = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // Finds added and removed files. The sequences are compared in order, so this relies on
        // FilesBelow listing an unchanged folder the same way twice.
        Assert.Equal(before.Keys, TestPaths.FilesBelow(content.Output));
        // Finds files whose name stayed but whose bytes changed, which the comparison of names
        // cannot see.
        Assert.All(before, file => Assert.Equal(file.Value, File.ReadAllBytes(content.Out(file.Key))));
    }
}

/// <summary>
/// Exercises OutputFolder without a build around it, because a write that breaks off midway is hard
/// to bring about through source files.
/// </summary>
public class OutputFolderTests
{
    /// <summary>
    /// Blocks the target path with a folder, lets the write fail, then looks for the name with
    /// ".writing" added, under which the unfinished bytes would be left behind.
    /// </summary>
    [Fact]
    public void A_write_that_fails_leaves_no_half_written_file()
    {
        // The random part of the name keeps runs apart, so a folder left by an aborted run cannot
        // disturb this one.
        var root = Path.Combine(Path.GetTempPath(), "shoal-output-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A folder where the file should go makes the write fail after its bytes are out, as a
            // full disk would at any point of it.
            Directory.CreateDirectory(Path.Combine(root, "res", "android.txt"));
            var output = new OutputFolder(root);

            // ThrowsAny also accepts types derived from IOException, so the test does not depend
            // on which of them the platform raises for a blocked path.
            Assert.ThrowsAny<IOException>(() => output.Write("res/android.txt", new byte[100_000]));

            Assert.False(File.Exists(Path.Combine(root, "res", "android.txt.writing")));
        }
        finally
        {
            // Recursive, because the root still holds "res" and the folder that blocked the write;
            // a plain delete throws on a folder that is not empty.
            Directory.Delete(root, recursive: true);
        }
    }
}
