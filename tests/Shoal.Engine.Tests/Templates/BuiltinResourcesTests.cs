/*
 * Checks how BuiltinResources finds, decodes and caches files below its root folder, and how
 * templates loaded from there get their assets. The constructor writes a small folder of its own
 * under the temp path and points the static Root at it before any load. Since Root and the
 * registered loaders outlive a test, Dispose puts both back before it deletes the folder.
 */
namespace Shoal.Engine.Tests.Templates;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shoal-builtin-" + Guid.NewGuid().ToString("N"));
    private readonly EngineFixture _engine = new();

    public BuiltinResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        Directory.CreateDirectory(Path.Combine(_root, "Locales"));
        File.WriteAllText(Path.Combine(_root, "UI", "Waiting.prefab"),
            """{ "name": "Waiting", "components": [ { "type": "Fish", "fields": { "Sprite": { "asset": "UI/spinner" } } } ] }""");
        File.WriteAllText(Path.Combine(_root, "UI", "spinner.png"), "PNG!");
        // The text begins with a byte order mark, which the loaded TextAsset must not contain.
        File.WriteAllText(Path.Combine(_root, "Locales", "en.txt"), "\uFEFFLoading: {0}");
        BuiltinResources.Root = _root;
        ComponentTypes.Register<Fish>();
    }

    public void Dispose()
    {
        _engine.Dispose();
        BuiltinResources.ResetLoaders();
        BuiltinResources.Root = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The requested type decides which file extensions are tried, so "UI/spinner" yields bytes but
    /// is null as a template. A missing file also gives null, unlike a type without a loader, which
    /// throws.
    /// </summary>
    [Fact]
    public void Typed_loads_pick_files_by_the_loaders_extensions_and_cache_them()
    {
        var text = BuiltinResources.Load<TextAsset>("Locales/en")!;
        Assert.Equal("Loading: {0}", text.Text);
        Assert.Same(text, BuiltinResources.Load<TextAsset>("Locales/en"));
        Assert.Equal("PNG!"u8.ToArray(), BuiltinResources.Load<byte[]>("UI/spinner"));
        Assert.Equal("Waiting", BuiltinResources.Load<ObjectTemplate>("UI/Waiting")!.RootName);
        Assert.Null(BuiltinResources.Load<ObjectTemplate>("UI/spinner"));
        Assert.Null(BuiltinResources.Load<TextAsset>("Locales/fr"));
    }

    /// <summary>
    /// The decoder gets the path without its extension, and the template's "asset" reference goes
    /// through it when the object is instantiated.
    /// </summary>
    [Fact]
    public void A_registered_decoder_serves_typed_loads_and_template_asset_references()
    {
        BuiltinResources.RegisterLoader([".png"], file => new FakeSprite(file.Path));
        var window = BuiltinResources.Load<ObjectTemplate>("UI/Waiting")!.Instantiate();
        Assert.Equal("UI/spinner", window.GetComponent<Fish>()!.Sprite!.AssetName);
    }

    /// <summary>
    /// Loading the template succeeds; the reference is resolved, and fails, only in Instantiate.
    /// </summary>
    [Fact]
    public void Without_a_decoder_an_asset_reference_fails_clearly()
    {
        var template = BuiltinResources.Load<ObjectTemplate>("UI/Waiting")!;
        var error = Assert.Throws<TemplateException>(() => template.Instantiate());
        Assert.Contains("UI/Waiting", error.Message);
        Assert.Contains("Sprite", error.Message);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("UI/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("")]
    public void Paths_outside_the_folder_are_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => BuiltinResources.Load<TextAsset>(path));
    }

    [Fact]
    public void A_type_without_a_loader_is_an_error()
    {
        Assert.Throws<InvalidOperationException>(() => BuiltinResources.Load<FakeSprite>("UI/spinner"));
    }
}
