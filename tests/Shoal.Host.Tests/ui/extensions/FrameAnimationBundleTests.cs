/*
 * Tests FrameAnimation.LoadFrames against sprites in a bundle that the constructor writes to a
 * sandbox folder and loads through its manifest. Bundles and manifests are held statically, so
 * they are unloaded both before the setup and in Dispose to keep tests apart.
 */
using Shoal.Engine;
using Shoal.Testing;
using SkiaSharp;

namespace Shoal.Host.Tests.UI.Extensions;

/// <summary>Frames taken from a folder of sprites in the loaded bundles.</summary>
public sealed class FrameAnimationBundleTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly FrameLoop _loop;

    public FrameAnimationBundleTests()
    {
        EngineClock.Use(new ManualClock());
        _loop = new FrameLoop();
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        var frames = Enumerable.Range(1, 4).Select(i => $"Games/FishGame/Textures/coin_{i:00}.png").ToArray();
        InstalledModule.Write(_host.DataPath, "FishGame", [new TestBundle("fishgame/coins.bundle", frames)], _ => BundleFiles.Png(8, 8, SKColors.Gold));
        // The manifest must be loaded before the test asks for a sprite by its path.
        Assert.True(MainLoop.Await(AssetBundleManifest.LoadAsync("FishGame", true)));
    }

    public void Dispose()
    {
        AssetBundleManager.UnloadAll();
        AssetBundleManifest.UnloadAll();
        _loop.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_numbered_folder_of_sprites_becomes_the_frames_and_a_missing_one_changes_nothing()
    {
        var animation = new SceneObject("coin").AddComponent<FrameAnimation>();
        animation.LoadFrames("Games/FishGame/Textures/coin_{0:00}.png", 1, 4);

        Assert.Equal(4, animation.FrameCount);
        // The range starts at 1 but the array at 0, so Frames[2] is coin_03.
        Assert.Same(AssetBundleManager.LoadSprite("Games/FishGame/Textures/coin_03.png"), animation.Frames[2]);

        // Number 5 was not written to the bundle. The call must fail as a whole, naming the
        // missing path and leaving the four earlier frames in place.
        var error = Assert.Throws<InvalidOperationException>(() => animation.LoadFrames("Games/FishGame/Textures/coin_{0:00}.png", 1, 5));
        Assert.Contains("\"Games/FishGame/Textures/coin_05.png\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(4, animation.FrameCount);
    }
}
