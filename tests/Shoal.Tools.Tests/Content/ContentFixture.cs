/*
 * Supplies the valid starting point of the content tests: the constructor makes both folders and
 * writes settings, languages, tables and two modules, where FishGame depends on a bundle of the
 * Lobby. A test then alters files with Write or Delete and runs Build, which goes to the same
 * Output unless another folder is given, so repeated calls exercise the incremental path. Source
 * and Out turn relative paths with forward slashes into full ones. Many assertions depend on the
 * exact names and values written here, so a change to them must be matched in the tests.
 */
using Shoal.Tools.Content;

namespace Shoal.Tools.Tests.Content;

/// <summary>
/// A small, valid content source folder in a temporary folder, with an output folder beside it.
/// Tests change single files and build; the folders are removed on dispose.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Public because a test compares the script read back from the built package with exactly this
    /// text.
    /// </summary>
    public const string MainLua = "-- the lobby's entry\nfunction awake()\n    Game.UIManager.Instance:Open(\"Lobby/UI/Wnd.prefab\", nil)\nend\n";

    public ContentFixture()
    {
        Root = TestPaths.NewTempFolder("content-src");
        Output = TestPaths.NewTempFolder("content-out");
        Write("settings.json", """
            // settings of the test content
            { "AppUpdate": { "AllowMinVersion": 3, "DownloadUrl": "https://example.invalid/app", "MaxDownloadTask": 4 }, "Extra": { "Flag": true } }
            """);
        // English sets the keys that the other languages are measured against; "{0} coins" shows a
        // text with plural forms.
        Write("languages/English.json", """{ "Loading: {0}": "Loading: {0}", "{0} coins": { "zero": "No coins", "one": "{0} coin", "other": "{0} coins" } }""");
        Write("languages/ChineseSimplified.json", """{ "Loading: {0}": "正在加载：{0}", "{0} coins": { "other": "{0}枚金币" } }""");
        Write("languages/LanguageErrcode.json", """{ "1001": "Loading: {0}" }""");
        Write("tables/Items.json", """[ { "id": 1 } ]""");
        Write("tables/Notes.txt", "plain text table");
        Write("modules/Lobby/bundles.json", """
            { "bundles": { "common": { "folders": ["Textures", "Audios"] }, "ui": { "folders": ["UI"], "dependencies": ["common"] } } }
            """);
        // Neither file exists in the source tree. The build makes the image and the sound from
        // these descriptions, and their paths place them in folders of the common bundle.
        Write("modules/Lobby/generated.json", """
            {
              "Textures/dot.png": { "image": { "width": 8, "height": 6, "draw": [ { "circle": [4, 3, 2], "fill": "#FF0000" } ] } },
              "Audios/beep.wav": { "sound": { "sampleRate": 8000, "tones": [ { "wave": "square", "from": 440, "duration": 0.01 } ] } }
            }
            """);
        Write("modules/Lobby/Textures/readme.txt", "a text asset");
        Write("modules/Lobby/UI/Wnd.prefab", """
            // a window template
            { "name": "Wnd", "layer": "UI", "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "Lobby/Textures/dot.png" } } } ] }
            """);
        Write("modules/Lobby/Scripts/Main.lua", MainLua);
        Write("modules/Lobby/Scripts/UI/Wnd.lua", "local Wnd = {}\nreturn Wnd\n");
        // A dependency on another module's bundle is written as module and bundle name; within a
        // module, as in the Lobby's "ui", the bundle name is enough.
        Write("modules/FishGame/bundles.json", """{ "bundles": { "art": { "folders": ["Textures"], "dependencies": ["Lobby/common"] } } }""");
        Write("modules/FishGame/Textures/fish.txt", "fish");
        Write("modules/FishGame/Scripts/Entry.lua", "return {}\n");
    }

    /// <summary>The content source folder.</summary>
    public string Root { get; }

    /// <summary>The output folder.</summary>
    public string Output { get; }

    /// <summary>The platform root inside the output (where manifests name their files from).</summary>
    public string PlatformRoot => Path.Combine(Output, "res", "assetbundles", "android");

    /// <summary>
    /// Creates the folders on the way and replaces an existing file, so it serves for adding as
    /// well as changing.
    /// </summary>
    public void Write(string relative, string text)
    {
        var path = Source(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Delete(string relative)
    {
        var path = Source(relative);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        else
        {
            File.Delete(path);
        }
    }

    public string Source(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public string Out(string relative) => Path.Combine(Output, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Makes a new builder for each call, so no builder object carries over from one build to the
    /// next.
    /// </summary>
    public ContentBuildResult Build(string? output = null) => new ContentBuilder(Root, output ?? Output).Build();

    /// <summary>
    /// A recursive delete removes a symbolic link but not what it points to, so a test that links
    /// out of Output must clean up the target itself.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
        Directory.Delete(Output, recursive: true);
    }
}
