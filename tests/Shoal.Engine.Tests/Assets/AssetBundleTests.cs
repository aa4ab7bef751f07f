/*
 * Checks the life of an AssetBundle: opening a file, loading typed assets directly or on a worker,
 * caching them, and unloading. Each test writes its bundles to its own temporary folder.
 * Asynchronous loads finish only while frames run, so the Complete helpers step the engine until
 * the result is there. LogCapture separates the quiet failures, which just give null, from those
 * that must log an error.
 */
using System.Text;
using Shoal.Testing;
using SkiaSharp;

namespace Shoal.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly LogCapture _log = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shoal-bundles-" + Guid.NewGuid().ToString("N"));

    public AssetBundleTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Bundles are unloaded first, so their files are closed before the folder is deleted and their
    /// objects are released while the engine still exists.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _log.Dispose();
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Writes a bundle with one asset of each kind the tests load and returns its path. Asset names
    /// are full paths, and loads must use them exactly.
    /// </summary>
    private string Sample()
    {
        var path = Path.Combine(_folder, "lobby", "common.bundle");
        BundleFiles.Write(path, new Dictionary<string, byte[]>
        {
            ["Assets/Lobby/Textures/coin.png"] = BundleFiles.Png(4, 2, SKColors.Gold),
            ["Assets/Lobby/Audios/click.wav"] = BundleFiles.Wav(),
            ["Assets/Lobby/Data/rooms.json"] = "{\"rooms\":[1,2]}"u8.ToArray(),
            ["Assets/Lobby/UI/Panel.prefab"] = Encoding.UTF8.GetBytes(Template("Panel")),
            ["Assets/Lobby/Materials/glow.mat"] = "{ \"shader\": \"Test/Glow\", \"keywords\": [\"GRAY\"], \"floats\": { \"_Speed\": 2 }, \"colors\": { \"_Color\": \"#FF000080\" } }"u8.ToArray(),
        });
        return path;
    }

    private static string Template(string name) => ObjectTemplate.FromSceneObject(new SceneObject(name), name).ToJson();

    /// <summary>
    /// Steps frames until the task completes, with a 1 ms sleep to give the worker time, for up to
    /// 2000 rounds. GetResult then returns the value or rethrows the task's own exception.
    /// </summary>
    private T Complete<T>(Task<T> task)
    {
        for (var i = 0; i < 2000 && !task.IsCompleted; i++)
        {
            _engine.Frame();
            Thread.Sleep(1);
        }

        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The same pumping for a request, which has no task to await. The assertion turns a load that
    /// never finishes into a clear failure, not a null that could pass for a missing asset.
    /// </summary>
    private object? Complete(AssetBundleRequest request)
    {
        for (var i = 0; i < 2000 && !request.IsDone; i++)
        {
            _engine.Frame();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone);
        return request.Asset;
    }

    [Fact]
    public void Typed_loads_decode_each_kind_by_its_full_path_and_cache_it()
    {
        // The shader named by glow.mat is registered, with its _Speed property, before the
        // material is loaded.
        Shader.Register("Test/Glow", "_Speed");
        var bundle = AssetBundle.LoadFromFile(Sample())!;

        var sprite = bundle.LoadAsset<Sprite>("Assets/Lobby/Textures/coin.png")!;
        Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal("coin", sprite.Name);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("Assets/Lobby/Textures/coin.png"));
        // The requested type picks the decoding, so one picture can be loaded both as a sprite and
        // as a texture.
        Assert.NotNull(bundle.LoadAsset<Texture2D>("Assets/Lobby/Textures/coin.png"));
        Assert.Equal("click", bundle.LoadAsset<AudioClip>("Assets/Lobby/Audios/click.wav")!.Name);
        Assert.Equal("{\"rooms\":[1,2]}", bundle.LoadAsset<TextAsset>("Assets/Lobby/Data/rooms.json")!.Text);
        // Asking for byte[] gives the raw content: the JSON text is 15 ASCII characters, so 15
        // bytes.
        Assert.Equal(15, bundle.LoadAsset<byte[]>("Assets/Lobby/Data/rooms.json")!.Length);
        Assert.Equal("Panel", bundle.LoadAsset<ObjectTemplate>("Assets/Lobby/UI/Panel.prefab")!.RootName);
        var material = bundle.LoadAsset<Material>("Assets/Lobby/Materials/glow.mat")!;
        Assert.Equal(("Test/Glow", 2f, true), (material.Shader.Name, material.GetFloat("_Speed"), material.IsKeywordEnabled("GRAY")));
        // The alpha byte 80 is 128 of 255, about 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, material.GetColor("_Color").A, 2);
    }

    /// <summary>
    /// Covers an unknown path, three assets asked for as a kind they are not, and a path that
    /// differs only in case, since names are case-sensitive.
    /// </summary>
    public static TheoryData<string, Type> NothingToLoad => new()
    {
        { "Assets/Lobby/Textures/missing.png", typeof(Sprite) },
        { "Assets/Lobby/Data/rooms.json", typeof(Sprite) },
        { "Assets/Lobby/Textures/coin.png", typeof(AudioClip) },
        { "Assets/Lobby/Data/rooms.json", typeof(ObjectTemplate) },
        { "assets/lobby/textures/coin.png", typeof(Sprite) },
    };

    [Theory]
    [MemberData(nameof(NothingToLoad))]
    public void A_missing_asset_or_one_of_another_kind_gives_null_both_ways(string path, Type type)
    {
        var bundle = AssetBundle.LoadFromFile(Sample())!;

        Assert.Null(bundle.LoadAsset(path, type));
        Assert.Null(Complete(bundle.LoadAssetAsync(path, type)));
        // Not finding an asset is an ordinary answer and logs nothing, unlike a damaged asset.
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Opening_on_a_worker_and_loading_on_a_worker_give_the_same_cached_assets()
    {
        var bundle = Complete(AssetBundle.LoadFromFileAsync(Sample()))!;
        Assert.Contains("Assets/Lobby/Textures/coin.png", bundle.GetAllAssetNames());

        // Both requests start before a frame runs, so neither can find the other's result in the
        // cache, yet they must end with the same object.
        var first = bundle.LoadAssetAsync<Sprite>("Assets/Lobby/Textures/coin.png");
        var second = bundle.LoadAssetAsync<Sprite>("Assets/Lobby/Textures/coin.png");
        Assert.False(first.IsDone);
        var a = Complete(first);
        var b = Complete(second);

        Assert.IsType<Sprite>(a);
        Assert.Same(a, b);
        Assert.Same(a, bundle.LoadAsset<Sprite>("Assets/Lobby/Textures/coin.png"));
        // Once the asset is cached, a new request is done at once, without a frame.
        Assert.True(bundle.LoadAssetAsync<Sprite>("Assets/Lobby/Textures/coin.png").IsDone);
    }

    [Fact]
    public void Missing_and_damaged_files_do_not_open_and_are_logged()
    {
        var damaged = Path.Combine(_folder, "damaged.bundle");
        File.WriteAllText(damaged, "not a zip archive");

        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_folder, "none.bundle")));
        Assert.Null(Complete(AssetBundle.LoadFromFileAsync(damaged)));
        // One error for each file, whether it was missing and opened directly or damaged and
        // opened on a worker.
        Assert.Equal(2, _log.Errors.Count);
        Assert.Empty(AssetBundle.AllOpened);
    }

    [Fact]
    public void A_damaged_asset_is_logged_and_gives_null()
    {
        var path = Path.Combine(_folder, "bad.bundle");
        BundleFiles.Write(path, new Dictionary<string, byte[]> { ["Assets/Lobby/Textures/bad.png"] = "not a picture"u8.ToArray() });
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<Sprite>("Assets/Lobby/Textures/bad.png"));
        Assert.Null(Complete(bundle.LoadAssetAsync<Sprite>("Assets/Lobby/Textures/bad.png")));
        // The failure is not cached: each attempt tries to decode again and logs its own error.
        Assert.Equal(2, _log.Errors.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_closes_the_bundle_and_with_its_objects_releases_their_textures(bool withObjects)
    {
        var bundle = AssetBundle.LoadFromFile(Sample())!;
        var sprite = bundle.LoadAsset<Sprite>("Assets/Lobby/Textures/coin.png")!;
        var released = new List<Texture2D>();
        void OnReleased(Texture2D t) => released.Add(t);
        GpuResources.TextureReleased += OnReleased;
        try
        {
            // With true, the loaded sprite's texture must be released; with false, nothing is, and
            // the sprite outlives its bundle.
            bundle.Unload(withObjects);
        }
        finally
        {
            GpuResources.TextureReleased -= OnReleased;
        }

        Assert.True(bundle.IsUnloaded);
        Assert.Equal(0, bundle.LoadedAssetCount);
        // Loading from an unloaded bundle gives null and does not throw, even for an asset the
        // file contains.
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Lobby/Data/rooms.json"));
        Assert.Equal(withObjects ? [sprite.Texture] : [], released);
        Assert.DoesNotContain(bundle, AssetBundle.AllOpened);

        // The file is free again: the next open reads it anew.
        var again = AssetBundle.LoadFromFile(bundle.Name)!;
        // The reopened bundle has its own cache, so it decodes a new sprite.
        Assert.NotSame(sprite, again.LoadAsset<Sprite>("Assets/Lobby/Textures/coin.png"));
    }

    [Fact]
    public void Unload_all_closes_every_open_bundle()
    {
        var path = Sample();
        // The same path is opened twice, and no open handle may be left after the call.
        var a = AssetBundle.LoadFromFile(path)!;
        var b = AssetBundle.LoadFromFile(path)!;

        AssetBundle.UnloadAllAssetBundles(true);

        Assert.True(a.IsUnloaded && b.IsUnloaded);
        Assert.Empty(AssetBundle.AllOpened);
    }
}
