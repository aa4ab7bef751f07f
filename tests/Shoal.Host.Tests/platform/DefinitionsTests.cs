/*
 * Checks the start-up values that the game reads from static classes: the platform and feature
 * flags set by BasicDefine.Init, the sorting-layer lookup, the design size and channel, and the
 * resource addresses built on ServerDefaults.BaseUrl. The flags and BaseUrl are static and outlive
 * a test, so the flag theory overwrites the flags before each Init and the address test puts
 * BaseUrl back. xUnit builds a new instance, and with it a new sandbox, for each test case and
 * disposes it afterwards.
 */
using Shoal.Engine;
using Shoal.Host.Tests.App;

namespace Shoal.Host.Tests.Platform;

public sealed class DefinitionsTests : IDisposable
{
    // Init with logging on starts the log collector, which needs a world and a data folder.
    private readonly SceneSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Delegates rather than values, because the flags are mutable statics and have to be read
    /// again after each Init. The order must match FlagNames, since the two arrays are paired by
    /// index.
    /// </summary>
    private static readonly Func<bool>[] Flags =
    [
        () => BasicDefine.EDITOR, () => BasicDefine.ANDROID, () => BasicDefine.IPHONE, () => BasicDefine.WINDOW,
        () => BasicDefine.MAC, () => BasicDefine.MOBILE, () => BasicDefine.MOBILE_ANDROID, () => BasicDefine.MOBILE_IPHONE,
        () => BasicDefine.ENABLE_LOG, () => BasicDefine.ENABLE_HOT,
    ];

    /// <summary>
    /// This order is also the order of the words in the expected strings of InitCases; moving a
    /// name here breaks those strings.
    /// </summary>
    private static readonly string[] FlagNames =
        ["EDITOR", "ANDROID", "IPHONE", "WINDOW", "MAC", "MOBILE", "MOBILE_ANDROID", "MOBILE_IPHONE", "ENABLE_LOG", "ENABLE_HOT"];

    public static TheoryData<bool, PlatformType, bool, bool, string> InitCases => new()
    {
        // Outside the editor hot update is always on, whatever the switch says.
        { false, PlatformType.Android, false, false, "ANDROID MOBILE MOBILE_ANDROID ENABLE_HOT" },
        { false, PlatformType.Android, true, true, "ANDROID MOBILE MOBILE_ANDROID ENABLE_LOG ENABLE_HOT" },
        { false, PlatformType.IOS, false, false, "IPHONE MOBILE MOBILE_IPHONE ENABLE_HOT" },
        { false, PlatformType.Windows, false, true, "WINDOW ENABLE_HOT" },
        { false, PlatformType.Unknown, false, false, "ENABLE_HOT" },
        // In the editor nothing is mobile and hot update follows the switch.
        { true, PlatformType.Android, false, false, "EDITOR ANDROID" },
        { true, PlatformType.IOS, false, true, "EDITOR IPHONE ENABLE_HOT" },
        { true, PlatformType.Windows, false, false, "EDITOR WINDOW" },
    };

    [Theory]
    [MemberData(nameof(InitCases))]
    public void Init_sets_every_flag(bool isEditor, PlatformType platform, bool enableLog, bool enableHot, string expected)
    {
        // Start from the opposite of what is expected so that a flag Init forgets shows up.
        SetAll(true);
        BasicDefine.Init(isEditor, platform, enableLog, enableHot);
        // Joins the names of the flags that are on, so one string comparison covers both missing
        // and surplus flags. For Windows outside the editor it gives "WINDOW ENABLE_HOT".
        var set = string.Join(" ", FlagNames.Where((_, i) => Flags[i]()));
        Assert.Equal(expected, set);
        Assert.Equal(enableLog, Log.Enabled);
        // The collector must be alive exactly when logging was asked for; a false case has to
        // leave none behind.
        Assert.Equal(enableLog, EngineObject.IsAlive(LogCat.Instance));

        // Starting from all true can only expose a flag that Init fails to lower. This second pass
        // starts from all false and exposes one it fails to raise.
        SetAll(false);
        BasicDefine.Init(isEditor, platform, enableLog, enableHot);
        Assert.Equal(expected, string.Join(" ", FlagNames.Where((_, i) => Flags[i]())));
    }

    private static void SetAll(bool value)
    {
        BasicDefine.EDITOR = BasicDefine.ANDROID = BasicDefine.IPHONE = BasicDefine.WINDOW = BasicDefine.MAC = value;
        BasicDefine.MOBILE = BasicDefine.MOBILE_ANDROID = BasicDefine.MOBILE_IPHONE = value;
        BasicDefine.ENABLE_LOG = BasicDefine.ENABLE_HOT = value;
    }

    /// <summary>
    /// The named layers are multiples of 268435455, so Normal is 4 × 268435455 = 1073741820.
    /// Matching is case-sensitive and does not trim, and an unknown name gives 0, which a caller
    /// cannot tell from Default.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Lowest", 268435455)]
    [InlineData("Lower", 536870910)]
    [InlineData("Low", 805306365)]
    [InlineData("Normal", 1073741820)]
    [InlineData("High", 1342177275)]
    [InlineData("Higher", 1610612730)]
    [InlineData("Highest", 1879048185)]
    [InlineData("normal", 0)]
    [InlineData("Normal ", 0)]
    [InlineData("", 0)]
    public void NameToLayer_knows_the_sorting_layers_by_their_exact_names(string name, int identifier) =>
        Assert.Equal(identifier, GameLayerSortDefine.NameToLayer(name));

    [Fact]
    public void SysDefines_starts_with_the_design_size_and_the_android_channel()
    {
        Assert.Equal((1920f, 1080f), (SysDefines.WIDTH, SysDefines.HEIGHT));
        Assert.Equal(PlatformType.Android, SysDefines.Platform);
        Assert.Equal(ChannelType.Android, SysDefines.Channel);
        Assert.Equal(1, SysDefines.ChannelCode);
        Assert.Equal((0, 1), (GameGraphicQuality.LOW_QUALITY, GameGraphicQuality.HIGH_QUALITY));
    }

    [Fact]
    public void The_resource_roots_hang_off_the_resource_server_setting()
    {
        var previous = ServerDefaults.BaseUrl;
        try
        {
            ServerDefaults.BaseUrl = "http://127.0.0.1:5123/";
            // The roots are read after BaseUrl changes, so they must be worked out from its
            // current value. The base ends in a slash and the result holds only one before "res".
            Assert.Equal("http://127.0.0.1:5123/res", SysDefines.RootUrl);
            Assert.Equal("http://127.0.0.1:5123/res/packages", SysDefines.PackageRootUrl);
            Assert.Equal("http://127.0.0.1:5123/res/assetbundles/android", SysDefines.AssetBundleRootUrl);
        }
        finally
        {
            ServerDefaults.BaseUrl = previous;
        }
    }
}
