using Shoal.Engine;

namespace Game;

/// <summary>
/// The host's constants and run-wide settings: design size, version code, platform and channel,
/// the game package the scripts are entering, and the roots of the default resource server.
/// Scripts read and write these directly.
/// </summary>
public static class SysDefines
{
    /// <summary>The game package the scripts are entering; empty in the lobby. Read by the Lua entry.</summary>
    public static string GamePackage = string.Empty;

    /// <summary>The design width of the UI.</summary>
    [ProcessLifetime("the design size, fixed")]
    public static float WIDTH = 1920;

    /// <summary>The design height of the UI.</summary>
    [ProcessLifetime("the design size, fixed")]
    public static float HEIGHT = 1080;

    /// <summary>The application's version code; 0 until start-up sets it.</summary>
    [ProcessLifetime("the version code, the same for the process")]
    public static int Version;

    /// <summary>The platform the host serves content for.</summary>
    public const PlatformType Platform = PlatformType.Android;

    /// <summary>The distribution channel.</summary>
    [ProcessLifetime("the channel of the build")]
    public static ChannelType Channel = ChannelType.Android;

    /// <summary>The channel's numeric code; the channel's value at start.</summary>
    [ProcessLifetime("the channel of the build")]
    public static int ChannelCode = (int)ChannelType.Android;

    // The server's base address is a setting with one holder, ServerDefaults (command line,
    // environment, built-in default), so these roots can never disagree with the downloads'.

    /// <summary>The default resource server's resource root: its base address followed by "/res".</summary>
    public static string RootUrl => ServerDefaults.BaseUrl + "/res";

    /// <summary>Where packages such as "languages.pkg" are served.</summary>
    public static string PackageRootUrl => ServerDefaults.BaseUrl + "/res/packages";

    /// <summary>Where the modules' bundles and manifests are served, per platform ("/res/assetbundles/android").</summary>
    public static string AssetBundleRootUrl => ServerDefaults.BaseUrl + "/res/assetbundles/" + PlatformFolder;

    private static readonly string PlatformFolder = Platform.ToString().ToLowerInvariant();
}
