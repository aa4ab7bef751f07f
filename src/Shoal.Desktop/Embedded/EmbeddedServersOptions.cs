namespace Shoal.Desktop.Embedded;

/// <summary>What <see cref="EmbeddedServers.Start"/> starts, and from what.</summary>
public sealed record EmbeddedServersOptions
{
    /// <summary>The content sources to build and serve (the sample content shipped beside the executable).</summary>
    public required string ContentSource { get; init; }

    /// <summary>The persistent data folder of the game; the content cache goes beside it and the game server's database inside it.</summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// A resource server to use instead of the embedded one (<c>--server</c>); then nothing is
    /// built or started, and the scripts connect to the game server that its settings document names.
    /// </summary>
    public Uri? ExternalResourceServer { get; init; }

    /// <summary>A game server to use instead of the embedded one (<c>--game-server</c>); the served settings name it.</summary>
    public GameServerAddress? ExternalGameServer { get; init; }

    /// <summary>Where the start-up says what it does (building, listening); nothing when null.</summary>
    public TextWriter? Log { get; init; }

    /// <summary>The content cache of a data folder: the folder beside it, named after it with "-content".</summary>
    public static string CacheFolderOf(string dataFolder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder)) + "-content";

    /// <summary>The embedded game server's data folder inside a data folder ("-" keeps it apart from every module's folder).</summary>
    public static string GameServerFolderOf(string dataFolder) => Path.Combine(Path.GetFullPath(dataFolder), "game-server");
}
