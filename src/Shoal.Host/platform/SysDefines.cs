using Shoal.Engine;

namespace Shoal.Host.Platform;

/// <summary>
/// The host's constants and run-wide settings: design size, version code, platform and channel,
/// the game package the scripts are entering, and the roots of the default resource server.
/// Scripts read and write these directly.
/// </summary>
public static class SysDefines
{
    /// <summary>The game package the scripts are entering; empty in the lobby. Read by the Lua entry.</summary>
    public static string GamePackage
    {
        get => SessionScope.Current.Get<SessionState>().GamePackage;
        set => SessionScope.Current.Get<SessionState>().GamePackage = value;
    }

    /// <summary>The design width of the UI.</summary>
    public static float WIDTH
    {
        get => S.Width;
        set => S.Width = value;
    }

    /// <summary>The design height of the UI.</summary>
    public static float HEIGHT
    {
        get => S.Height;
        set => S.Height = value;
    }

    /// <summary>The application's version code; 0 until start-up sets it.</summary>
    public static int Version
    {
        get => S.Version;
        set => S.Version = value;
    }

    /// <summary>The platform the host serves content for.</summary>
    public const PlatformType Platform = PlatformType.Android;

    /// <summary>The distribution channel.</summary>
    public static ChannelType Channel
    {
        get => S.Channel;
        set => S.Channel = value;
    }

    /// <summary>The channel's numeric code; the channel's value at start.</summary>
    public static int ChannelCode
    {
        get => S.ChannelCode;
        set => S.ChannelCode = value;
    }

    // The server's base address is a setting with one holder, ServerDefaults (command line,
    // environment, built-in default), so these roots can never disagree with the downloads'.

    /// <summary>The default resource server's resource root: its base address followed by "/res".</summary>
    public static string RootUrl => ServerDefaults.BaseUrl + "/res";

    /// <summary>Where packages such as "languages.pkg" are served.</summary>
    public static string PackageRootUrl => ServerDefaults.BaseUrl + "/res/packages";

    /// <summary>Where the modules' bundles and manifests are served, per platform ("/res/assetbundles/android").</summary>
    public static string AssetBundleRootUrl => ServerDefaults.BaseUrl + "/res/assetbundles/" + PlatformFolder;

    private static readonly string PlatformFolder = Platform.ToString().ToLowerInvariant();

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="SysDefines"/> that the host process holds.</summary>
    internal sealed class ProcessState
    {
        internal float Width = 1920;
        internal float Height = 1080;
        internal int Version;
        internal ChannelType Channel = ChannelType.Android;
        internal int ChannelCode = (int)ChannelType.Android;
    }

    /// <summary>What one host session keeps of these: the game package entered.</summary>
    internal sealed class SessionState
    {
        /// <summary>The game package the scripts are entering in the session; empty in the lobby.</summary>
        internal string GamePackage { get; set; } = string.Empty;
    }
}
