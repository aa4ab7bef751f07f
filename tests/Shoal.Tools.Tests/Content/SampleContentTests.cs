/*
 * Checks the output of a full build of the sample content: its warnings, language tables, script
 * packages and repeatability. SampleContentBuild runs the build once and the tests read from its
 * output folder. Script packages are decrypted first and then parsed into a map from script key to
 * text. Two tests produce the generated scripts a second way, through the path export command and
 * through ProtobufCodecTests.SchemaOf, and require the packaged text to be identical.
 */
using System.Text.Json.Nodes;
using Shoal.Tools.Content;

namespace Shoal.Tools.Tests.Content;

/// <summary>
/// The tests share one output folder, so a test must not change it; whatever has to be written goes
/// into a temporary folder that the test removes.
/// </summary>
public class SampleContentTests(SampleContentBuild sample) : IClassFixture<SampleContentBuild>
{
    /// <summary>Every key the host itself shows: boot window, module update, message box.</summary>
    public static readonly TheoryData<string> HostKeys =
    [
        "Loading configuration", "Network connection failed", "The current game version is too low", "Go to update",
        "Exit game", "Loading: {0}", "Download data package failed: {0}", "Retry", "Exit", "Entering game",
        "Resource hot update failed: {0}", "Downloading: {0}", "Comparing differences", "Not enough storage space: {0}",
        "Tips", "Confirm", "Cancel", "Yes", "No", "Got it", "Automatic close for {0} seconds remaining",
    ];

    [Fact]
    public void The_sample_content_builds_with_no_warning_but_about_window_components_still_to_come()
    {
        // Window components of the host that this host build may not have yet: the templates that
        // use them are checked without their components until they land. Nothing else may warn.
        const string prefix = ": component type(s) ";
        // The leading space belongs to the suffix, so that cutting it off leaves the last type
        // name without a trailing blank.
        const string suffix = " unknown to this host build; the template's components are not checked";
        // Passes with no warnings too. Otherwise the type list is cut out between prefix and
        // suffix and split: "LuaWnd, LuaBehaviour" gives two names, and any third name fails. The
        // suffix is checked first because the cut counts back from the end by its length.
        Assert.All(sample.Result.Warnings, w =>
        {
            Assert.EndsWith(suffix, w);
            var types = w[(w.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..^suffix.Length].Split(", ");
            Assert.All(types, t => Assert.Contains(t, new[] { "LuaWnd", "LuaBehaviour" }));
        });
        Assert.Contains($"{ContentBuilder.AssetBundleRoot}/lobby/version.json", sample.Result.Written);
        Assert.Contains($"{ContentBuilder.AssetBundleRoot}/fishgame/version.json", sample.Result.Written);
    }

    [Theory]
    [MemberData(nameof(HostKeys))]
    public void Every_key_the_host_shows_is_translated_in_English_and_Chinese(string key)
    {
        // The package maps a language name to the text of a JSON object. Only the presence of the
        // key is checked, not its translation.
        var languages = PackageFileParser.Parse(File.ReadAllBytes(sample.Out("res/packages/languages.pkg")));
        foreach (var language in new[] { "English", "ChineseSimplified" })
        {
            Assert.True(JsonNode.Parse(languages[language])!.AsObject().ContainsKey(key), $"{language} lacks \"{key}\"");
        }
    }

    [Fact]
    public void The_host_built_in_English_keys_are_all_in_the_downloaded_table()
    {
        var builtin = JsonNode.Parse(File.ReadAllText(Path.Combine(TestPaths.RepositoryRoot, "src/Shoal.Host/BuiltinResources/Locales/English.json")))!.AsObject();
        var languages = PackageFileParser.Parse(File.ReadAllBytes(sample.Out("res/packages/languages.pkg")));
        var english = JsonNode.Parse(languages["English"])!.AsObject();

        // One direction only: the downloaded table may have more keys than the built-in one, but a
        // built-in key it lacks fails here by name.
        Assert.All(builtin, member => Assert.True(english.ContainsKey(member.Key), member.Key));
    }

    [Theory]
    [InlineData("lobby", "Lobby/Scripts/Main.lua.txt")]
    [InlineData("lobby", "Lobby/Scripts/UI/LobbyWnd.lua.txt")]
    [InlineData("fishgame", "FishGame/Scripts/Entry.lua.txt")]
    [InlineData("lobby", "Lobby/Scripts/Proto/Protobuf.lua.txt")]
    [InlineData("lobby", "Lobby/Scripts/Proto/Schema.lua.txt")]
    [InlineData("fishgame", "FishGame/Scripts/Paths/PathName.lua.txt")]
    [InlineData("fishgame", "FishGame/Scripts/Paths/PathWayPoints.lua.txt")]
    public void The_entry_scripts_are_in_their_module_packages(string folder, string key)
    {
        var bytes = File.ReadAllBytes(sample.Out($"{ContentBuilder.AssetBundleRoot}/{folder}/scripts.bytes"));
        // The package is encrypted as a whole, so parsing works only after decryption. The Schema,
        // PathName and PathWayPoints keys belong to scripts the build generates, so their presence
        // shows that these are packed along with the hand-written ones.
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, ScriptCryptography.ScriptPackageKey));
        Assert.Contains(key, scripts.Keys);
    }

    [Fact]
    public void Building_the_sample_content_again_gives_the_same_bytes()
    {
        var again = TestPaths.NewTempFolder("sample-again");
        try
        {
            // Uses the fixture's signing key, because the signature check below verifies against
            // that key's public half.
            new ContentBuilder(TestPaths.SampleContent, again) { SigningKey = sample.SigningKey }.Build();
            var files = TestPaths.FilesBelow(sample.Output);
            // Comparing the names first means the byte comparison, which walks only the first
            // build's files, cannot miss an extra file in the second.
            Assert.Equal(files, TestPaths.FilesBelow(again));
            // ECDSA signs with a fresh random number each time: the signature differs, and passes.
            var signature = ContentBuilder.SettingsDocumentPath + ContentSigning.SignatureExtension;
            // The separators are normalised so that the signature file is recognised on Windows as
            // well; it is left out here and verified below instead.
            Assert.All(files.Where(f => f.Replace('\\', '/') != signature), f => Assert.True(
                File.ReadAllBytes(sample.Out(f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, f))), f + " differs"));
            Assert.Equal(ContentSigning.Check.Valid, ContentSigning.Verify(
                File.ReadAllBytes(Path.Combine(again, ContentBuilder.SettingsDocumentPath)),
                File.ReadAllBytes(Path.Combine(again, signature)),
                ContentSigning.PublicKeyPem(sample.SigningKey)));
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public async Task The_fish_game_scripts_carry_the_tables_the_path_exporter_writes_for_its_paths()
    {
        var bytes = File.ReadAllBytes(sample.Out($"{ContentBuilder.AssetBundleRoot}/fishgame/scripts.bytes"));
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, ScriptCryptography.ScriptPackageKey));
        var exported = TestPaths.NewTempFolder("sample-paths");
        try
        {
            // Runs the command line entry point inside the test process; 0 is its exit code for
            // success.
            Assert.Equal(0, await Program.Main(["paths", "export", Path.Combine(TestPaths.SampleContent, "modules/FishGame/paths.json"), exported]));

            Assert.Equal(File.ReadAllText(Path.Combine(exported, "PathName.lua")), scripts["FishGame/Scripts/Paths/PathName.lua.txt"]);
            Assert.Equal(File.ReadAllText(Path.Combine(exported, "PathWayPoints.lua")), scripts["FishGame/Scripts/Paths/PathWayPoints.lua.txt"]);
            var names = JsonNode.Parse(File.ReadAllText(Path.Combine(exported, "PathName.json")))!.AsArray();
            // Guards the equality above from being met by a nearly empty sample. The names come
            // from the JSON file that the exporter writes beside the Lua tables.
            Assert.True(names.Count >= 6, "the sample has paths for several kinds of fish");
            Assert.Contains(names, n => (string)n!["name"]! == "boss_circle");
        }
        finally
        {
            Directory.Delete(exported, recursive: true);
        }
    }

    [Fact]
    public void The_lobby_carries_the_schema_of_the_proto_the_game_server_is_built_from()
    {
        var bytes = File.ReadAllBytes(sample.Out($"{ContentBuilder.AssetBundleRoot}/lobby/scripts.bytes"));
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, ScriptCryptography.ScriptPackageKey));

        // The schema is compiled afresh from the proto folder and must match the packaged script
        // character for character, so a stale copy in the package fails.
        Assert.Equal(ProtobufCodecTests.SchemaOf(Path.Combine(TestPaths.SampleContent, "proto")), scripts[ContentBuilder.ProtoSchemaScriptKey]);
        // Ties the short message name that scripts use to its full name, in the exact layout the
        // schema writer produces.
        Assert.Contains("    HitReq = \"shoal.sample.HitReq\",\n", scripts[ContentBuilder.ProtoSchemaScriptKey]);
    }
}
