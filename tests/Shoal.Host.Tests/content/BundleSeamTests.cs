/*
 * Checks that assets installed as bundles reach the engine's consumers: localized images, window
 * templates and the audio manager. The constructor clears the static bundle state, writes three
 * language files and loads them. Each test then calls Install, which writes a "Lobby" module to
 * the sandbox and loads its manifest, and looks assets up through the managers. Because the
 * managers are static, Dispose detaches the loaders and unloads the bundles, so nothing carries
 * over to the next test.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using Shoal.Testing;
using SkiaSharp;

namespace Shoal.Host.Tests.Content;

public sealed class BundleSeamTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly FrameLoop _loop;

    public BundleSeamTests()
    {
        EngineClock.Use(new ManualClock());
        _loop = new FrameLoop();
        // Bundle state is static, so leftovers from an earlier test are dropped before anything is
        // installed.
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        var builtin = Path.Combine(_host.DataPath, "builtin", "Locales");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "English.json"), """{"Retry": "Retry"}""");
        File.WriteAllText(Path.Combine(builtin, "ChineseSimplified.json"), """{"Retry": "重试"}""");
        // Japanese has texts but gets no title image in Install, which gives the image test a
        // selectable language without a picture.
        File.WriteAllText(Path.Combine(builtin, "Japanese.json"), """{"Retry": "再試行"}""");
        BuiltinText.Folder = Path.Combine(_host.DataPath, "builtin");
        Assert.True(LocaleSelector.Reload());
    }

    public void Dispose()
    {
        UIManager.WindowTemplates = null;
        AudioManager.AssetAudio = null;
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        _loop.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Names the switch doesn't list, such as coin.png and the sounds, return null and so bring no
    /// content of their own. The manifest must have loaded before a test looks up an asset, hence
    /// the assertion at the end.
    /// </summary>
    private void Install(params TestBundle[] bundles)
    {
        InstalledModule.Write(_host.DataPath, "Lobby", bundles, asset => asset switch
        {
            "Lobby/Textures/title_English.png" => BundleFiles.Png(8, 4, SKColors.Blue),
            "Lobby/Textures/title_ChineseSimplified.png" => BundleFiles.Png(6, 3, SKColors.Red),
            "Lobby/UI/Panel.prefab" => """
                { "format": 1, "name": "Panel", "rectTransform": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "Lobby/Textures/coin.png" } } } ] }
                """u8.ToArray(),
            _ => null,
        });
        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("Lobby", true)));
    }

    [Fact]
    public void A_localized_image_shows_each_languages_sprite_and_keeps_its_picture_for_a_language_without_one()
    {
        Install(new TestBundle("lobby/common.bundle", ["Lobby/Textures/title_English.png", "Lobby/Textures/title_ChineseSimplified.png"]));
        var obj = new SceneObject("title", rectTransform: true);
        var image = obj.AddComponent<Image>();
        var renderer = new SceneObject("world").AddComponent<SpriteRenderer>();
        var localized = obj.AddComponent<ImageI18n>();
        localized.ResourceKey = "Lobby/Textures/title_{0}.png";
        var worldLocalized = renderer.SceneObject.AddComponent<ImageI18n>();
        worldLocalized.ResourceKey = localized.ResourceKey;

        // The sprites are checked after one frame, with {0} in the key filled by the current
        // language: title_English.png, 8 by 4.
        _loop.RunFrames(1, 0.02);
        Assert.Equal((8, 4), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(8, 4), obj.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Same(image.Sprite, renderer.Sprite);

        MainLoop.Await(LocaleSelector.SetLanguageAsync(Language.ChineseSimplified));
        // The Chinese picture is 6 wide and the English one 8, so the width alone tells which is
        // shown.
        Assert.Equal(6, image.Sprite!.Texture.Width);
        Assert.Same(image.Sprite, renderer.Sprite);

        var shown = image.Sprite;
        MainLoop.Await(LocaleSelector.SetLanguageAsync(Language.Japanese));
        // No title_Japanese.png is in the bundle, so the very same Chinese sprite must stay.
        Assert.Same(shown, image.Sprite);
    }

    [Fact]
    public void Window_templates_come_from_the_bundles_with_their_asset_references_resolved_there()
    {
        // The prefab and the coin it refers to sit in different bundles; ui.bundle names
        // common.bundle as its dependency.
        Install(
            new TestBundle("lobby/common.bundle", ["Lobby/Textures/coin.png"]),
            new TestBundle("lobby/ui.bundle", ["Lobby/UI/Panel.prefab"], ["lobby/common.bundle"]));
        UIManager.WindowTemplates = BundleWindowTemplates.Instance;
        AudioManager.AssetAudio = AssetBundleLoaders.Instance;

        var template = UIManager.WindowTemplates!.LoadTemplate("Lobby/UI/Panel.prefab");
        var panel = template!.Instantiate();

        // Comparing instances proves that the prefab's reference led to the sprite the bundle
        // manager hands out, not to a second copy.
        Assert.Same(AssetBundleManager.LoadSprite("Lobby/Textures/coin.png"), panel.GetComponent<Image>()!.Sprite);
        Assert.Null(UIManager.WindowTemplates.LoadTemplate("Lobby/UI/None.prefab"));
    }

    [Fact]
    public void Bundle_sounds_reach_the_audio_manager()
    {
        Install(new TestBundle("lobby/common.bundle", ["Lobby/Audios/click.wav"]));
        UIManager.WindowTemplates = BundleWindowTemplates.Instance;
        AudioManager.AssetAudio = AssetBundleLoaders.Instance;

        // The clip's name is the file name without folder and extension.
        Assert.Equal("click", AudioManager.AssetAudio!.LoadAudio("Lobby/Audios/click.wav")!.Name);
        Assert.Null(AudioManager.AssetAudio.LoadAudio("Lobby/Audios/none.wav"));
    }
}
