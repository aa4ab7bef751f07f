/*
 * Tests the GameHelper functions that scripts call: reading files, preloading, Android queries,
 * orientation, platform and scene loading, together with loading skeletons and animator
 * controllers from bundles. InstallBundle writes a small Lobby module under the fixture's data
 * path and loads its manifest, after which assets are requested by path. Bundles, manifests and
 * the Android activity are static state shared with other tests. The constructor therefore empties
 * the first two, and Dispose empties them again and restores the activity. Asynchronous work
 * advances only while the tests run frames or complete an awaiter themselves.
 */
using System.Numerics;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Testing;
using SkiaSharp;

namespace Shoal.Host.Tests.Lua;

public sealed class GameHelperTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();
    /// <summary>
    /// Captured before the test body can replace the activity, so that Dispose can put it back.
    /// </summary>
    private readonly IAndroidActivity _activity = AndroidBridge.Activity;

    public GameHelperTests()
    {
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
    }

    /// <summary>
    /// Runs after failed tests too, so a replaced activity or a loaded bundle does not leak into
    /// the next test.
    /// </summary>
    public void Dispose()
    {
        AndroidBridge.Activity = _activity;
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        _f.Dispose();
    }

    /// <summary>
    /// Puts all given assets into the single bundle lobby/common.bundle. Asset paths must differ,
    /// since ToDictionary throws on a duplicate key. The tests start the lobby first and then call
    /// this.
    /// </summary>
    private void InstallBundle(params (string Asset, byte[] Bytes)[] assets)
    {
        var content = assets.ToDictionary(a => a.Asset, a => a.Bytes);
        InstalledModule.Write(_f.DataPath, "Lobby", [new TestBundle("lobby/common.bundle", [.. content.Keys])], asset => content.GetValueOrDefault(asset));
        // Installing the files is not enough: the manifest has to be loaded before assets can be
        // found by path, and a failed load should stop the test here.
        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("Lobby", true)));
    }

    /// <summary>
    /// The requested path leaves out the Scripts folder: Lobby/Data/rules.txt is answered by
    /// Lobby/Scripts/Data/rules.txt. shop.txt exists in both places and the bundle wins. A path
    /// found in neither gives null.
    /// </summary>
    [Fact]
    public void GetFileContent_prefers_a_bundle_text_over_the_script_of_the_same_path()
    {
        _f.StartLobby("", new Dictionary<string, string>
        {
            ["Lobby/Scripts/Data/shop.txt"] = "from the scripts",
            ["Lobby/Scripts/Data/rules.txt"] = "rules from the scripts",
        });
        InstallBundle(("Lobby/Data/shop.txt", "from the bundle"u8.ToArray()));

        Assert.Equal("from the bundle", GameHelper.GetFileContent("Lobby/Data/shop.txt"));
        Assert.Equal("rules from the scripts", GameHelper.GetFileContent("Lobby/Data/rules.txt"));
        Assert.Null(GameHelper.GetFileContent("nothing.txt"));
    }

    /// <summary>
    /// An empty list calls back without any frame being run. In the second call the upper-case .PNG
    /// is accepted, whereas the .txt is logged as an error and does not hold the callback back.
    /// </summary>
    [Fact]
    public void LoadResourcesAsync_calls_back_once_after_every_load_and_logs_what_it_cannot_preload()
    {
        _f.StartLobby("");
        InstallBundle(("Lobby/Textures/a.PNG", BundleFiles.Png(4, 4, SKColors.Red)));
        _f.Env.DoString("""
            calls = 0
            Game.GameHelper.LoadResourcesAsync({}, function() empty = true end)
            Game.GameHelper.LoadResourcesAsync({ 'Lobby/Textures/a.PNG', 'Lobby/b.txt' }, function() calls = calls + 1 end)
            """).Dispose();
        Assert.Equal(true, _f.Global("empty"));
        Assert.Contains("LoadResourcesAsync无法识别的预加载资源: Lobby/b.txt", _f.Log.Errors);

        MainLoop.RunUntil(() => (int)_f.Global("calls")! > 0, eachFrame: () => _f.Frames(1));
        // Three more frames give a surplus second callback the chance to show up before the count
        // is checked.
        _f.Frames(3);
        Assert.Equal(1, _f.Global("calls"));
    }

    /// <summary>
    /// Two awaiters stand for the loads, so the test decides when they end. One success out of two
    /// paths leaves the count short, and the callback stays away. The failure still has to reach
    /// the log.
    /// </summary>
    [Fact]
    public void A_preload_whose_load_fails_is_not_counted_so_the_callback_never_comes()
    {
        var loads = new Dictionary<string, GameAwaiter> { ["a.png"] = new(), ["b.png"] = new() };
        var calls = 0;
        using var log = new LogCapture();
        GameHelper.Preload(["a.png", "b.png"], path => loads[path], () => calls++);

        loads["a.png"].SetResult();
        loads["b.png"].SetException(new IOException("the bundle is damaged"));

        Assert.Equal(0, calls);
        Assert.Contains(log.Entries, e => e.Message.Contains("the bundle is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// The JSON names its atlas as fish.png, which is found in the folder of the skeleton file. A
    /// missing file and an invalid one both give null, and the invalid one also logs which field is
    /// absent.
    /// </summary>
    [Fact]
    public void A_skeleton_loads_from_the_bundles_with_its_atlas()
    {
        _f.StartLobby("");
        InstallBundle(
            ("Lobby/Skeletons/fish.skel.json", System.Text.Encoding.UTF8.GetBytes(SkeletonJson)),
            ("Lobby/Skeletons/fish.png", BundleFiles.Png(8, 4, SKColors.Red)),
            ("Lobby/Skeletons/broken.skel.json", "{ \"skeleton\": 1 }"u8.ToArray()));

        var rig = AssetBundleManager.LoadSkeletonData("Lobby/Skeletons/fish.skel.json");
        Assert.NotNull(rig);
        // These are the dimensions of the PNG installed above, which shows that the atlas came
        // from the bundle.
        Assert.Equal((8, 4), (rig!.Atlas!.Width, rig.Atlas.Height));
        Assert.Equal(["wave"], rig.AnimationNames);
        Assert.Null(AssetBundleManager.LoadSkeletonData("Lobby/Skeletons/missing.skel.json"));
        Assert.Null(AssetBundleManager.LoadSkeletonData("Lobby/Skeletons/broken.skel.json"));
        Assert.Contains(_f.Log.Errors, e => e.Contains("atlas: is missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sprite key names hurt.png without a folder, and it is resolved beside the controller
    /// file. As with skeletons, a missing or invalid file gives null.
    /// </summary>
    [Fact]
    public void An_animator_controller_loads_from_the_bundles_with_the_sprites_its_keys_name()
    {
        _f.StartLobby("");
        InstallBundle(
            ("Lobby/Anim/fish.controller.json", """
                { "controller": 1,
                  "clips": [ { "name": "hurt", "sprites": [ { "keys": [ { "time": 0, "sprite": "hurt.png" } ] } ] } ],
                  "states": [ { "name": "hurt", "clip": "hurt" } ] }
                """u8.ToArray()),
            ("Lobby/Anim/hurt.png", BundleFiles.Png(4, 2, SKColors.Red)),
            ("Lobby/Anim/broken.controller.json", "{ \"controller\": 1 }"u8.ToArray()));

        var controller = AssetBundleManager.LoadAnimatorController("Lobby/Anim/fish.controller.json");
        Assert.NotNull(controller);
        var fish = new SceneObject("fish");
        var sprite = fish.AddComponent<SpriteRenderer>();
        fish.AddComponent<Animator>().Controller = controller;
        // No Advance has been called, so assigning the controller must already have applied the
        // key at time 0. The size 4 by 2 identifies the PNG from the bundle.
        Assert.Equal((4, 2), (sprite.Sprite!.Texture.Width, sprite.Sprite.Texture.Height));
        Assert.Null(AssetBundleManager.LoadAnimatorController("Lobby/Anim/missing.controller.json"));
        Assert.Null(AssetBundleManager.LoadAnimatorController("Lobby/Anim/broken.controller.json"));
        Assert.Contains(_f.Log.Errors, e => e.Contains("states: is missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The region covers 8 by 4, the size of the atlas the test installs with it. Changing one
    /// means changing the other.
    /// </summary>
    public const string SkeletonJson = """
        { "skeleton": 1, "atlas": "fish.png",
          "bones": [ { "name": "root" } ],
          "attachments": [ { "name": "body", "region": [0, 0, 8, 4] } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" } ],
          "animations": [ { "name": "wave", "bones": [ { "bone": "root", "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } ] } ] }
        """;

    /// <summary>
    /// The height goes into X, and Y stays 0. The same height of 72 is used in both cases, so the
    /// emulator flag alone makes the difference.
    /// </summary>
    [Theory]
    [InlineData(false, 72, 72f)]
    [InlineData(true, 72, 0f)]
    public void GetNotchOffset_is_the_status_bar_height_except_on_an_emulator(bool emulator, int height, float expected)
    {
        AndroidBridge.Activity = new HeadlessActivity { IsEmulator = emulator, TopStatusBarHeight = height };
        Assert.Equal(new Vector2(expected, 0f), GameHelper.GetNotchOffset());
    }

    /// <summary>
    /// The fallback for IsWifi is true, while the other two queries fall back to false.
    /// GetNotchOffset has no fallback and lets the exception through, so it is called after the
    /// logged errors have been counted.
    /// </summary>
    [Fact]
    public void The_Android_queries_answer_their_fallbacks_when_the_call_fails()
    {
        AndroidBridge.Activity = new FailingActivity();
        Assert.True(GameHelper.IsWifi());
        Assert.False(GameHelper.IsEmulator());
        Assert.False(GameHelper.IsFacebookInstalled());
        GameHelper.CopyText("x");
        Assert.Equal(3, _f.Log.Errors.Count(e => e.Contains("no activity here", StringComparison.Ordinal)));
        Assert.Throws<AndroidCallException>(() => GameHelper.GetNotchOffset());
    }

    [Fact]
    public void The_Android_queries_ask_the_activity()
    {
        // False is the opposite of the fallback for IsWifi, so the result can only be right if the
        // activity was really asked.
        var activity = new HeadlessActivity { IsWifi = false };
        activity.InstalledApps.Add("com.facebook.katana");
        AndroidBridge.Activity = activity;
        Assert.False(GameHelper.IsWifi());
        Assert.True(GameHelper.IsFacebookInstalled());
        GameHelper.CopyText("copied");
        Assert.Equal("copied", DeviceServices.Clipboard.GetText());
    }

    [Fact]
    public void Orientation_version_and_platform()
    {
        GameHelper.SetOrientation(4);
        Assert.Equal(4, GameHelper.GetOrientation());
        // Leaves the orientation at 3 once the round trip with 4 has been checked.
        GameHelper.SetOrientation(3);
        Assert.Equal(AppVersion.GetVersionCode(), GameHelper.GetVersion());
        // Only the first argument differs between the two Init calls: false gives platform 1 and
        // true gives 0, although both pass PlatformType.Android.
        BasicDefine.Init(false, PlatformType.Android, true, true);
        Assert.Equal(1, GameHelper.GetPlatform());
        BasicDefine.Init(true, PlatformType.Android, true, true);
        Assert.Equal(0, GameHelper.GetPlatform());
    }

    /// <summary>
    /// The callback must wait for the operation, and it runs within SetResult, so no frame is
    /// needed before the second check.
    /// </summary>
    [Fact]
    public void ListenComplete_calls_back_when_the_operation_completes()
    {
        var operation = new GameAwaiter();
        var calls = 0;
        GameHelper.ListenComplete(operation, () => calls++);
        Assert.Equal(0, calls);
        operation.SetResult();
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The callback may not run inside the call itself. After two frames it has run once, the scene
    /// is active, and the Marker object created by the registered builder can be found.
    /// </summary>
    [Fact]
    public void LoadSceneAsync_calls_back_once_the_scene_has_loaded()
    {
        Scenes.Register("GameHelperScene", scene => new SceneObject("Marker"));
        var calls = 0;
        GameHelper.LoadSceneAsync("GameHelperScene", () => calls++);
        Assert.Equal(0, calls);
        _f.Frames(2);
        Assert.Equal(1, calls);
        Assert.Equal("GameHelperScene", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Marker"));
    }

    /// <summary>
    /// Makes queries that go through CallStatic fail with a fixed message, which the test then
    /// looks for in the log.
    /// </summary>
    private sealed class FailingActivity : IAndroidActivity
    {
        public object Instance { get; } = new();

        public object? CallStatic(string className, string methodName, object?[] arguments) =>
            throw new AndroidCallException("no activity here");
    }
}
