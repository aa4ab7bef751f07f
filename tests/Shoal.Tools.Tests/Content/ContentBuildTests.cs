/*
 * Builds a small content tree and checks what comes out: settings document, language and table
 * packages, bundles, script packages, manifests and signatures. Most tests edit the fixture's
 * sources, build, and read the result back, several of them with the host's own loaders so that
 * both sides must agree on the format. Others build twice to see what is rewritten, deleted or
 * refused. The manifests tie the builds together: they carry the MD5 texts of the files, and the
 * next build reads them to learn which files have become stale. Tests that load into the host's
 * static classes undo that in a finally block, and so must any new one.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Shoal.Testing;
using Shoal.Tools.Content;
using SkiaSharp;

namespace Shoal.Tools.Tests.Content;

public class ContentBuildTests
{
    /// <summary>
    /// Relative to the output folder and written with forward slashes, the form in which the build
    /// reports paths; the same text therefore serves to open files and to compare with Written,
    /// Deleted and error messages.
    /// </summary>
    private const string Android = "res/assetbundles/android";

    /// <summary>
    /// Reads the document through AppSettings, as the host does, and compares its MD5 texts with
    /// ones worked out from the files on disk.
    /// </summary>
    [Fact]
    public void The_settings_document_names_the_MD5_texts_of_the_built_files()
    {
        using var content = new ContentFixture();
        content.Build();

        var text = File.ReadAllText(content.Out("res/appsettings/android.txt"));
        // AppSettings is static and is filled by hand here, with both the parsed object and the
        // raw text, so no download is involved.
        AppSettings.JsonObject = JsonNode.Parse(text)!.AsObject();
        AppSettings.RawStringContent = text;
        try
        {
            Assert.Equal(3, AppSettings.AllowMinVersion);
            Assert.Equal(4, AppSettings.MaxDownloadTask);
            Assert.Equal("https://example.invalid/app", AppSettings.AppDownloadUrl);
            // The package is asked for without its extension here and with ".pkg" on the next
            // line; both spellings must find their entry.
            Assert.Equal(Md5Of(content.Out("res/packages/languages.pkg")), AppSettings.GetPackageMd5("languages"));
            Assert.Equal(Md5Of(content.Out("res/packages/tables.pkg")), AppSettings.GetPackageMd5("tables.pkg"));
            // The lookup uses the module's own spelling, "Lobby", while the folder in the output
            // is lower case.
            Assert.Equal(Md5Of(content.Out($"{Android}/lobby/version.json")), AppSettings.GetVersionMd5("Lobby"));
            Assert.Equal(Md5Of(content.Out($"{Android}/fishgame/version.json")), AppSettings.GetVersionMd5("FishGame"));
            // A JsonObject lists its members in document order, so this fixes the order as well as
            // the set of top-level members.
            Assert.Equal(["AppUpdate", "Packages", "HotUpdate", "Extra"], AppSettings.JsonObject.Select(m => m.Key));
            Assert.True(AppSettings.JsonObject["Extra"]!["Flag"]!.GetValue<bool>());
        }
        finally
        {
            // Without this the values would stay in the static class for whichever test runs next
            // in the process.
            AppSettings.Unload();
        }
    }

    [Fact]
    public void The_packages_hold_the_source_texts_with_the_languages_in_identifier_order()
    {
        using var content = new ContentFixture();
        content.Build();

        var languages = PackageFileParser.Parse(File.ReadAllBytes(content.Out("res/packages/languages.pkg")));
        // This is not the alphabetical order, which would put ChineseSimplified first, so a build
        // that merely sorted the file names would fail here.
        Assert.Equal(["English", "ChineseSimplified", "LanguageErrcode"], languages.Keys);
        Assert.Equal(File.ReadAllText(content.Source("languages/ChineseSimplified.json")), languages["ChineseSimplified"]);

        var tables = PackageFileParser.Parse(File.ReadAllBytes(content.Out("res/packages/tables.pkg")));
        // The keys are the table names without a file extension.
        Assert.Equal(["Items", "Notes"], tables.Keys);
        Assert.Equal("plain text table", tables["Notes"]);
    }

    /// <summary>
    /// Checks sizes and MD5 texts against the files themselves, and asset and dependency lists
    /// against what the fixture's bundle definitions lead to.
    /// </summary>
    [Fact]
    public void Each_manifest_lists_its_files_with_sizes_MD5_texts_assets_and_dependencies()
    {
        using var content = new ContentFixture();
        content.Build();

        var lobby = Manifest(content, "lobby");
        // The order matters to the checks below, which pick items by index: 0 is the common
        // bundle, 1 the scripts, 2 the ui bundle.
        Assert.Equal(["lobby/common.bundle", "lobby/scripts.bytes", "lobby/ui.bundle"], lobby.Select(i => (string)i["name"]!));
        foreach (var item in lobby.Concat(Manifest(content, "fishgame")))
        {
            // Names in a manifest start at the platform root and not at the module's folder, so
            // "lobby/ui.bundle" already includes the module.
            var file = Path.Combine(content.PlatformRoot, (string)item["name"]!);
            Assert.Equal(new FileInfo(file).Length, (long)item["size"]!);
            Assert.Equal(Md5Of(file), (string)item["md5"]!);
        }

        Assert.Equal(["Lobby/Audios/beep.wav", "Lobby/Textures/dot.png", "Lobby/Textures/readme.txt"], Strings(lobby[0]["assets"]));
        Assert.Empty(Strings(lobby[0]["dependencies"]));
        // A script package has no assets but must still carry the member as an empty array, since
        // Strings fails on a missing one.
        Assert.Empty(Strings(lobby[1]["assets"]));
        Assert.Equal(["Lobby/UI/Wnd.prefab"], Strings(lobby[2]["assets"]));
        Assert.Equal(["lobby/common.bundle"], Strings(lobby[2]["dependencies"]));
        // A dependency can lie in another module, and is then written with that module's folder
        // like any other name.
        Assert.Equal(["lobby/common.bundle"], Strings(Manifest(content, "fishgame")[0]["dependencies"]));
    }

    /// <summary>
    /// Opens the bundles as plain zip archives, so the layout is checked apart from the engine's
    /// own loader.
    /// </summary>
    [Fact]
    public void Bundles_hold_the_assets_under_their_full_paths_with_generated_art_and_sound()
    {
        using var content = new ContentFixture();
        content.Build();

        using (var common = ZipFile.OpenRead(content.Out($"{Android}/lobby/common.bundle")))
        {
            // Compares names and their order in the archive; the order has to be stable for two
            // builds to give the same bytes.
            Assert.Equal(
                ["Assets/Lobby/Audios/beep.wav", "Assets/Lobby/Textures/dot.png", "Assets/Lobby/Textures/readme.txt"],
                common.Entries.Select(e => e.FullName));
            Assert.Equal("a text asset", new StreamReader(common.GetEntry("Assets/Lobby/Textures/readme.txt")!.Open()).ReadToEnd());

            using var image = SKBitmap.Decode(ReadEntry(common, "Assets/Lobby/Textures/dot.png"));
            Assert.Equal((8, 6), (image.Width, image.Height));
            // In an image 8 wide and 6 high, (4, 3) lies at the middle and must be opaque red,
            // while the corner checked next must be fully transparent: the shape is drawn on an
            // empty ground and does not fill the picture.
            Assert.Equal(new SKColor(255, 0, 0, 255), image.GetPixel(4, 3));
            Assert.Equal(0, image.GetPixel(0, 0).Alpha);

            // 8000 samples a second for 0.01 s: 80 16-bit samples after the 44-byte header.
            var wav = ReadEntry(common, "Assets/Lobby/Audios/beep.wav");
            // A WAV file opens with "RIFF" in bytes 0 to 3, then a four-byte size, then "WAVE" in
            // bytes 8 to 11.
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
            // 44 + 160 = 204 bytes, which leaves no room for further chunks or padding.
            Assert.Equal(44 + 80 * 2, wav.Length);
        }

        using var art = ZipFile.OpenRead(content.Out($"{Android}/fishgame/art.bundle"));
        // FishGame's assets sit below "Assets/Games/", whereas Lobby's sit directly below
        // "Assets/"; code that asks for an asset by full path must know the difference.
        Assert.Equal(["Assets/Games/FishGame/Textures/fish.txt"], art.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void A_material_is_packed_and_loads_out_of_its_bundle_as_a_material()
    {
        using var content = new ContentFixture();
        content.Write("modules/Lobby/Textures/glow.mat", """{ "shader": "Test/BundleGlow", "floats": { "_Speed": 3 } }""");
        content.Build();
        // Comes after the build and before the load: packing a material does not wait for its
        // shader to be registered, but the loaded material is expected to find the shader by this
        // name.
        Shoal.Engine.Shader.Register("Test/BundleGlow", "_Speed");

        var bundle = Shoal.Engine.AssetBundle.LoadFromFile(content.Out($"{Android}/lobby/common.bundle"))!;
        try
        {
            var material = bundle.LoadAsset<Shoal.Engine.Material>("Assets/Lobby/Textures/glow.mat")!;
            Assert.Equal(("Test/BundleGlow", 3f), (material.Shader.Name, material.GetFloat("_Speed")));
        }
        finally
        {
            // Releases the bundle even when an assertion fails, so that a later test can load a
            // file of the same name afresh.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void An_animator_controller_is_packed_and_loads_out_of_its_bundle_with_its_sprites_named_beside_it()
    {
        using var content = new ContentFixture();
        // The sprite is named "dot.png" alone, relative to the controller's own folder; the build
        // must resolve it there, as the fixture's picture lies in the same Textures folder.
        content.Write("modules/Lobby/Textures/dot.controller.json", """
            { "controller": 1, "parameters": [ { "name": "on", "type": "bool" } ],
              "clips": [ { "name": "blink", "sprites": [ { "keys": [ { "time": 0, "sprite": "dot.png" } ] } ] } ],
              "states": [ { "name": "off" }, { "name": "on", "clip": "blink" } ],
              "transitions": [ { "from": "off", "to": "on", "conditions": [ { "parameter": "on", "mode": "if" } ] } ] }
            """);
        content.Build();

        var bundle = Shoal.Engine.AssetBundle.LoadFromFile(content.Out($"{Android}/lobby/common.bundle"))!;
        try
        {
            var controller = bundle.LoadAsset<Shoal.Engine.AnimatorController>("Assets/Lobby/Textures/dot.controller.json")!;
            Assert.Equal(["off", "on"], controller.States.Select(s => s.Name));
            // SpritePaths is given the controller's path and puts its folder before the sprite's
            // name: "Lobby/Textures/" and "dot.png" give "Lobby/Textures/dot.png".
            Assert.Equal(["Lobby/Textures/dot.png"], controller.SpritePaths("Lobby/Textures/dot.controller.json"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Sends the built packages through the host's loader, so a change to the package format or to
    /// the script key on one side alone shows up here.
    /// </summary>
    [Fact]
    public void Script_packages_load_through_the_hosts_script_manager()
    {
        using var content = new ContentFixture();
        content.Build();

        // The platform root mirrors the device's data folder: manifests name files relative to both.
        Common.CachedPersistentDataPath = content.PlatformRoot.Replace('\\', '/');
        // Set up before the first MainLoop.Await, which runs the loading tasks from this thread.
        using var mainThread = new MainThreadScope();
        try
        {
            MainLoop.Await(LuaScriptManager.LoadScriptPackage("Lobby"));
            MainLoop.Await(LuaScriptManager.LoadScriptPackage("FishGame"));
            // A script's key is its module, its path below the module and an added ".txt":
            // "modules/Lobby/Scripts/Main.lua" is found as "Lobby/Scripts/Main.lua.txt".
            Assert.Equal(ContentFixture.MainLua, LuaScriptManager.GetScriptContent("Lobby/Scripts/Main.lua.txt"));
            Assert.Equal("local Wnd = {}\nreturn Wnd\n", LuaScriptManager.GetScriptContent("Lobby/Scripts/UI/Wnd.lua.txt"));
            Assert.Equal("return {}\n", LuaScriptManager.GetScriptContent("FishGame/Scripts/Entry.lua.txt"));
        }
        finally
        {
            // Both the loaded scripts and the data path are static, so both are put back before
            // another test runs.
            LuaScriptManager.Unload();
            Common.CachedPersistentDataPath = null;
        }
    }

    [Fact]
    public void The_script_key_of_the_build_is_the_key_the_package_decrypts_with()
    {
        using var content = new ContentFixture();
        // Uses the builder directly because the fixture's Build takes no key; the value only has
        // to match the one given to DecryptBytes below.
        new ContentBuilder(content.Root, content.Output) { ScriptKey = 0x1357 }.Build();
        var bytes = File.ReadAllBytes(content.Out($"{Android}/lobby/scripts.bytes"));

        // The package is encrypted as a whole, so it has to be decrypted before the parser can
        // read any names.
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, 0x1357));

        Assert.Equal(["Lobby/Scripts/Main.lua.txt", "Lobby/Scripts/UI/Wnd.lua.txt"], scripts.Keys);
    }

    /// <summary>
    /// Back-dates the whole output and then tells rewritten files from untouched ones by their time
    /// stamps, as a check on the build's own report in Written.
    /// </summary>
    [Fact]
    public void A_rebuild_rewrites_only_what_changed()
    {
        using var content = new ContentFixture();
        content.Build();
        // Any moment well in the past will do: a file that is written again gets the current time
        // and can't match it.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in TestPaths.FilesBelow(content.Output))
        {
            File.SetLastWriteTimeUtc(content.Out(file), old);
        }

        // With unchanged sources even the settings document and the manifests must stay untouched.
        Assert.Empty(content.Build().Written);

        content.Write("modules/Lobby/UI/Wnd.prefab", """{ "name": "Wnd", "active": false }""");
        var result = content.Build();

        // One edit travels up a chain: the new bundle changes its MD5 text in the module's
        // manifest, and the new manifest changes its own MD5 text in the settings document.
        // Nothing of FishGame's and no package is in that chain.
        string[] changed = [$"{Android}/lobby/ui.bundle", $"{Android}/lobby/version.json", "res/appsettings/android.txt"];
        Assert.Equal(changed, result.Written);
        foreach (var file in TestPaths.FilesBelow(content.Output))
        {
            // Holds in both directions: a listed file must have lost the old time and an unlisted
            // one must have kept it, so a missing write fails as surely as a needless one.
            Assert.Equal(!changed.Contains(file), File.GetLastWriteTimeUtc(content.Out(file)) == old);
        }
    }

    [Fact]
    public void Files_an_earlier_build_listed_and_nothing_produces_any_more_are_removed()
    {
        using var content = new ContentFixture();
        content.Build();

        // Renames the bundle from "art" to "pictures" over the same folder, so the earlier
        // manifest lists a file that the new one no longer does.
        content.Write("modules/FishGame/bundles.json", """{ "bundles": { "pictures": { "folders": ["Textures"] } } }""");
        var result = content.Build();

        Assert.Equal([$"{Android}/fishgame/art.bundle"], result.Deleted);
        Assert.False(File.Exists(content.Out($"{Android}/fishgame/art.bundle")));
        Assert.True(File.Exists(content.Out($"{Android}/fishgame/pictures.bundle")));
    }

    /// <summary>
    /// A damaged manifest has to stop the build, because it is the record of which files an earlier
    /// build made; without it the build could not tell its stale files from others.
    /// </summary>
    [Theory]
    [InlineData("[ 1, \"fishgame/art.bundle\" ]", "item 0 is not an object")]
    [InlineData("[ { \"name\": 7 } ]", "item 0 is not an object with a \"name\" text")]
    [InlineData("[ { \"size\": 7 } ]", "item 0 is not an object")]
    [InlineData("{ \"name\": \"fishgame/art.bundle\" }", "it is not a JSON array")]
    [InlineData("[ { \"name\": ", "")]
    public void An_earlier_manifest_that_cannot_be_read_is_an_error_and_nothing_is_written(string manifest, string why)
    {
        using var content = new ContentFixture();
        content.Build();
        File.WriteAllText(content.Out($"{Android}/fishgame/version.json"), manifest);
        // Both modules get a change, so that a build which wrote Lobby's files before reading
        // FishGame's manifest would be caught by the comparison below.
        content.Write("modules/Lobby/Textures/readme.txt", "a changed text asset");
        content.Write("modules/FishGame/Textures/fish.txt", "a changed fish");
        // Taken after the manifest was damaged, so the damaged file too must be left just as it
        // is.
        var before = TestPaths.FilesBelow(content.Output).ToDictionary(f => f, f => File.ReadAllBytes(content.Out(f)));

        var error = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.StartsWith($"{Android}/fishgame/version.json: the earlier build's manifest cannot be read", error.Message);
        Assert.Contains(why, error.Message);
        Assert.Equal(before.Keys, TestPaths.FilesBelow(content.Output));
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(content.Out(f.Key))));
    }

    /// <summary>
    /// The link leads outside the output folder, so the stale bundle must survive and be reported
    /// as a warning, not as deleted.
    /// </summary>
    [Fact]
    public void Stale_files_behind_a_link_out_of_the_output_folder_are_left_alone()
    {
        using var content = new ContentFixture();
        var elsewhere = TestPaths.NewTempFolder("content-elsewhere");
        try
        {
            content.Build();

            // The module's folder moved elsewhere and linked back: its stale files are not ours to delete.
            var module = content.Out($"{Android}/fishgame");
            foreach (var file in Directory.GetFiles(module))
            {
                File.Move(file, Path.Combine(elsewhere, Path.GetFileName(file)));
            }

            // Works only because the loop above has emptied the folder; the delete is not
            // recursive and would throw if a file or subfolder were left.
            Directory.Delete(module);
            Directory.CreateSymbolicLink(module, elsewhere);
            content.Write("modules/FishGame/bundles.json", """{ "bundles": { "pictures": { "folders": ["Textures"] } } }""");

            var result = content.Build();

            // Deleted must not claim the file, and the next two lines check that it is still there
            // and that the user is told.
            Assert.Empty(result.Deleted);
            Assert.True(File.Exists(Path.Combine(elsewhere, "art.bundle")));
            Assert.Contains(result.Warnings, w => w.StartsWith($"{Android}/fishgame/art.bundle: not removed", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// The counterpart of the test above: here the link's target lies within the output folder, so
    /// the stale file behind it is removed as usual.
    /// </summary>
    [Fact]
    public void A_link_inside_the_output_folder_is_followed_for_stale_files()
    {
        using var content = new ContentFixture();
        content.Build();
        var module = content.Out($"{Android}/fishgame");
        var moved = content.Out($"{Android}/fishgame-real");
        Directory.Move(module, moved);
        Directory.CreateSymbolicLink(module, moved);
        content.Write("modules/FishGame/bundles.json", """{ "bundles": { "pictures": { "folders": ["Textures"] } } }""");

        var result = content.Build();

        // The report names the file by its path through the link, as the manifest does, while the
        // next line looks for it in the folder the link leads to.
        Assert.Equal([$"{Android}/fishgame/art.bundle"], result.Deleted);
        Assert.False(File.Exists(Path.Combine(moved, "art.bundle")));
    }

    /// <summary>
    /// The source here also opens with a comment line, which strict JSON does not allow, so the
    /// reader of paths.json has to accept it.
    /// </summary>
    [Fact]
    public void A_modules_path_source_becomes_two_lua_tables_among_its_scripts()
    {
        using var content = new ContentFixture();
        content.Write("modules/FishGame/paths.json", """
            // two paths, the second twice
            { "name": "root", "children": [
                { "name": "a", "path": { "waypoints": [[3, 4, 0]] } },
                { "name": "b", "path": { "waypoints": [[1, 0, 0]], "closed": true } },
                { "name": "b", "path": { "waypoints": [[2, 0, 0]] } } ] }
            """);

        var result = content.Build();

        var bytes = File.ReadAllBytes(content.Out($"{Android}/fishgame/scripts.bytes"));
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, ScriptCryptography.ScriptPackageKey));
        // Ids count from 1 in document order and every path gets a row, so the repeated "b" takes
        // both 2 and 3. The other table is keyed by name and can hold only one "b", hence the
        // warning checked below.
        Assert.Equal("return{\n[1]={Id=1,name=\"a\"},\n[2]={Id=2,name=\"b\"},\n[3]={Id=3,name=\"b\"},\n}\n", scripts["FishGame/Scripts/Paths/PathName.lua.txt"]);
        Assert.StartsWith("return{\n[\"a\"]={length=", scripts["FishGame/Scripts/Paths/PathWayPoints.lua.txt"]);
        Assert.Contains(result.Warnings, w => w == "modules/FishGame/paths.json: the path names b occur more than once; the Lua point table keeps the last of each");
        // The source is turned into scripts inside scripts.bytes; no file with "paths" in its name
        // may reach the output, whatever the letter case.
        Assert.DoesNotContain(TestPaths.FilesBelow(content.Output), f => f.Contains("paths", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Both rows have a script in the table's place. The first also has an empty waypoint list and
    /// must report that, so the path source is checked before the clash; the second has a valid
    /// path, which leaves the clash to be reported.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"a\", \"path\": { \"waypoints\": [] } }", "modules/FishGame/paths.json: object \"a\": \"waypoints\" must list at least one waypoint")]
    [InlineData("{ \"name\": \"a\", \"path\": { \"waypoints\": [[1, 2, 3]] } }", "modules/FishGame/Scripts/Paths/PathName.lua: the build writes this script from paths.json")]
    public void A_bad_path_source_or_a_script_in_the_tables_place_stops_the_build(string source, string message)
    {
        using var content = new ContentFixture();
        content.Write("modules/FishGame/Scripts/Paths/PathName.lua", "return {}\n");
        content.Write("modules/FishGame/paths.json", source);

        var error = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.StartsWith(message, error.Message);
        // No earlier build ran, so an empty folder shows that the build stopped before its first
        // write.
        Assert.Empty(TestPaths.FilesBelow(content.Output));
    }

    /// <summary>
    /// Two files in two packages, one importing the other, check that types are resolved across
    /// files and end up in one schema script.
    /// </summary>
    [Fact]
    public void The_proto_folder_becomes_the_lobbys_protobuf_schema()
    {
        using var content = new ContentFixture();
        content.Write("proto/a/login.proto", "syntax = \"proto3\";\npackage one;\nmessage LoginReq { string account = 1; }\n");
        // The import path starts at the "proto" folder, not at the folder of the importing file.
        content.Write("proto/room.proto", "syntax = \"proto3\";\npackage two;\nimport \"a/login.proto\";\nmessage RoomReq { one.LoginReq who = 1; repeated int32 ids = 2; }\n");

        content.Build();

        var bytes = File.ReadAllBytes(content.Out($"{Android}/lobby/scripts.bytes"));
        var scripts = PackageFileParser.Parse(ScriptCryptography.DecryptBytes(bytes, ScriptCryptography.ScriptPackageKey));
        var schema = scripts[ContentBuilder.ProtoSchemaScriptKey];
        // The field's type is written with its full name, package included. The list of int32 is
        // marked packed although the source does not say so, because that is the proto3 default
        // for repeated numbers.
        Assert.Contains("[\"two.RoomReq\"] = {\n      { name = \"who\", number = 1, type = \"message\", message = \"one.LoginReq\" },\n"
            + "      { name = \"ids\", number = 2, type = \"int32\", repeated = true, packed = true },\n    },", schema);
        // This table leads from a message's short name to its full one over all packages, so a
        // short name can occur only once.
        Assert.Contains("  names = {\n    LoginReq = \"one.LoginReq\",\n    RoomReq = \"two.RoomReq\",\n  },", schema);
    }

    public static TheoryData<string, string, string> ProtoProblems => new()
    {
        { "proto/bad.proto", "syntax = \"proto3\";\nmessage A {\n  int32 x = ;\n}\n", "proto/bad.proto:3:" },
        { "proto/twice.proto", "syntax = \"proto3\";\npackage other;\nmessage LoginReq { }\n", "proto/twice.proto: the message name \"LoginReq\" is taken by \"first.LoginReq\" already" },
        { "modules/Lobby/Scripts/Proto/Schema.lua", "return {}\n", "modules/Lobby/Scripts/Proto/Schema.lua: the build writes this script from proto/" },
    };

    [Theory]
    [MemberData(nameof(ProtoProblems))]
    public void A_proto_that_does_not_compile_or_a_schema_in_the_way_stops_the_build(string file, string text, string message)
    {
        using var content = new ContentFixture();
        // Present in every row: the second row needs it to collide with, and the third needs a
        // proto source so that there is a schema to write.
        content.Write("proto/first.proto", "syntax = \"proto3\";\npackage first;\nmessage LoginReq { string account = 1; }\n");
        content.Write(file, text);

        var error = Assert.Throws<ContentBuildException>(() => content.Build());

        Assert.StartsWith(message, error.Message);
        Assert.Empty(TestPaths.FilesBelow(content.Output));
    }

    /// <summary>
    /// Equal bytes keep the MD5 texts stable, and with them the rule that a rebuild writes only
    /// what changed. Anything taken from the clock, a random source or the output path could break
    /// it.
    /// </summary>
    [Fact]
    public void Two_builds_of_the_same_sources_give_the_same_bytes()
    {
        using var content = new ContentFixture();
        var second = TestPaths.NewTempFolder("content-out2");
        try
        {
            content.Build();
            content.Build(second);

            var files = TestPaths.FilesBelow(content.Output);
            // Comes first so that the loop, which goes through the first folder's files, cannot
            // overlook one that only the second build made.
            Assert.Equal(files, TestPaths.FilesBelow(second));
            foreach (var file in files)
            {
                Assert.True(
                    File.ReadAllBytes(content.Out(file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))),
                    $"{file} differs between two builds");
            }
        }
        finally
        {
            Directory.Delete(second, recursive: true);
        }
    }

    [Fact]
    public void Untranslated_keys_and_unknown_error_keys_are_warnings()
    {
        using var content = new ContentFixture();
        // Code 1001 leads to a text that is a key of English.json, and 1002 to one that is not, so
        // only 1002 may be warned about.
        content.Write("languages/LanguageErrcode.json", """{ "1001": "Loading: {0}", "1002": "No such key" }""");
        // Translates "{0} coins" and leaves out "Loading: {0}", which gives the count of 1 and the
        // example in the expected warning.
        content.Write("languages/ChineseSimplified.json", """{ "{0} coins": "{0}枚金币" }""");

        var warnings = content.Build().Warnings;

        Assert.Contains(warnings, w => w.StartsWith("languages/ChineseSimplified.json: 1 key(s) of English.json untranslated, for example \"Loading: {0}\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("error code \"1002\" maps to \"No such key\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the exit codes of the verb itself, 0 for a build and 1 for a source problem; wrong
    /// usage of the tool gives 2 instead.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public async Task The_command_line_build_reports_success_or_the_problem(bool valid, int exitCode)
    {
        using var content = new ContentFixture();
        if (!valid)
        {
            content.Write("modules/Lobby/Scripts/Main.lua", "function awake(\n");
        }

        var (code, _, error) = await ToolRun.MainAsync("content", "build", content.Root, content.Output);

        Assert.Equal(exitCode, code);
        // The settings document stands for the whole output here: it must exist after a good build
        // and be absent after a failed first one.
        Assert.Equal(valid, File.Exists(content.Out("res/appsettings/android.txt")));
        Assert.Equal(!valid, error.Contains("error: modules/Lobby/Scripts/Main.lua:2:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Limited to Linux because it reads Unix file modes. It builds twice: the first run must make
    /// the key and say where, the second must find it and use it again.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_command_line_build_signs_with_a_development_key_it_makes_once_and_says_where()
    {
        using var content = new ContentFixture();
        // Both paths are worked out before the build, so the finally block can remove the pair
        // even if the first assertion fails.
        var keyPath = SigningKeyFile.DevelopmentKeyPath(content.Output);
        var publicPath = SigningKeyFile.PublicKeyPath(keyPath);
        try
        {
            var (code, output, _) = await ToolRun.MainAsync("content", "build", content.Root, content.Output);
            Assert.Equal(0, code);
            Assert.Contains("Made a development signing key: " + keyPath, output, StringComparison.Ordinal);
            Assert.Contains(publicPath, output, StringComparison.Ordinal);
            // Readable and writable by its owner alone; the comparison is exact, so any extra
            // permission bit fails it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
            Assert.False(File.Exists(content.Out("res/appsettings/android.txt.sig.key")));

            var document = File.ReadAllBytes(content.Out("res/appsettings/android.txt"));
            var signature = File.ReadAllBytes(content.Out("res/appsettings/android.txt.sig"));
            // Verifies the document's bytes as they lie on disk against the public key file, which
            // is all that a reader of the content would have.
            Assert.Equal(ContentSigning.Check.Valid, ContentSigning.Verify(document, signature, File.ReadAllText(publicPath)));

            // The next build uses the same key, and an unchanged document keeps its signature.
            var (again, againOutput, _) = await ToolRun.MainAsync("content", "build", content.Root, content.Output);
            Assert.Equal(0, again);
            Assert.Contains("with the development key " + keyPath, againOutput, StringComparison.Ordinal);
            Assert.Equal(signature, File.ReadAllBytes(content.Out("res/appsettings/android.txt.sig")));
        }
        finally
        {
            File.Delete(keyPath);
            File.Delete(publicPath);
        }
    }

    /// <summary>
    /// One file plays both parts: it first holds a real private key and is then overwritten with
    /// text that is not one.
    /// </summary>
    [Fact]
    public async Task The_command_line_build_signs_with_the_operators_key_and_refuses_a_file_that_is_not_one()
    {
        using var content = new ContentFixture();
        using var key = ContentSigning.CreateKey();
        // The way through ".." puts the key beside the content root and not in it, so it is not
        // among the sources: a root "/tmp/x" gives "/tmp/x.key".
        var keyFile = Path.Combine(content.Root, "..", Path.GetFileName(content.Root) + ".key");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        try
        {
            var (code, _, _) = await ToolRun.MainAsync("content", "build", content.Root, content.Output, "--key", keyFile);
            Assert.Equal(0, code);
            var document = File.ReadAllBytes(content.Out("res/appsettings/android.txt"));
            Assert.Equal(ContentSigning.Check.Valid, ContentSigning.Verify(document, File.ReadAllBytes(content.Out("res/appsettings/android.txt.sig")), ContentSigning.PublicKeyPem(key)));

            File.WriteAllText(keyFile, "not a key");
            var (bad, _, error) = await ToolRun.MainAsync("content", "build", content.Root, content.Output, "--key", keyFile);
            // A bad key file counts as a failed build, code 1, and not as wrong usage, code 2.
            Assert.Equal(1, bad);
            Assert.Contains("not a PEM private key", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(keyFile);
        }
    }

    /// <summary>
    /// The document itself is the same in both builds, so the signature has to be removed although
    /// nothing else changed.
    /// </summary>
    [Fact]
    public void An_unsigned_build_leaves_no_signature_of_an_earlier_one()
    {
        using var content = new ContentFixture();
        using var key = ContentSigning.CreateKey();
        new ContentBuilder(content.Root, content.Output) { SigningKey = key }.Build();
        Assert.True(File.Exists(content.Out("res/appsettings/android.txt.sig")));

        // The fixture's build sets no signing key, unlike the builder above.
        content.Build();

        Assert.False(File.Exists(content.Out("res/appsettings/android.txt.sig")));
    }

    /// <summary>
    /// Uses the host's own MD5 function, so that the text has the same form as the values the host
    /// compares.
    /// </summary>
    internal static string Md5Of(string path) => Common.CalculateMd5(File.ReadAllBytes(path));

    /// <summary>
    /// Takes the module's folder name in lower case, as the output has it. AsObject throws on an
    /// item that is not an object, so a malformed manifest fails the test at once.
    /// </summary>
    private static List<JsonObject> Manifest(ContentFixture content, string module) =>
        [.. JsonNode.Parse(File.ReadAllText(content.Out($"{Android}/{module}/version.json")))!.AsArray().Select(i => i!.AsObject())];

    /// <summary>
    /// Expects the array to be present: a missing member fails here instead of passing for an empty
    /// list.
    /// </summary>
    private static List<string> Strings(JsonNode? node) => [.. node!.AsArray().Select(n => (string)n!)];

    /// <summary>
    /// Copies the entry into memory because the stream of a compressed entry can be read only
    /// forwards, while the callers need the length and positions of the bytes. A name the archive
    /// lacks fails the test at GetEntry.
    /// </summary>
    private static byte[] ReadEntry(ZipArchive zip, string name)
    {
        using var stream = zip.GetEntry(name)!.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
