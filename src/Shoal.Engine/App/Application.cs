using System.Reflection;

namespace Shoal.Engine;

/// <summary>
/// Facts about the running application: where its data lives and which version it is.
/// </summary>
public static partial class Application
{
    /// <summary>The environment variable that overrides the persistent data directory.</summary>
    public const string DataDirEnvironmentVariable = "SHOAL_DATA_DIR";

    // The platform's facts, its services and the quit and pause listeners live for the process, in the engine's process object.
    private static Facts State => EngineProcess.Current.Get<Facts>();

    /// <summary>
    /// The persistent data directory, with "/" separators: the command line's choice (set here),
    /// else <see cref="DataDirEnvironmentVariable"/>, else "Shoal" in the user's data folder.
    /// </summary>
    public static string PersistentDataPath
    {
        get => State.PersistentDataPath ??= DefaultDataPath();
        set => State.PersistentDataPath = Normalize(Path.GetFullPath(value));
    }

    /// <summary>The version name, for example "1.0.25"; taken from the build unless set.</summary>
    public static string VersionName
    {
        get => State.VersionName ??= BuildVersion();
        set => State.VersionName = value;
    }

    private static string DefaultDataPath()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Normalize(Path.GetFullPath(fromEnvironment));
        }

        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(userData))
        {
            userData = Path.Combine(Path.GetTempPath(), "shoal-user");
        }

        return Normalize(Path.Combine(userData, "Shoal"));
    }

    private static string BuildVersion()
    {
        var attribute = typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>();
        var text = attribute?.InformationalVersion ?? "1.0.0";
        var plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimEnd('/');

    /// <summary>What was set or found out about the platform, and who listens to quitting and pausing.</summary>
    private sealed class Facts
    {
        public event Action? Quitting;

        public event Action<bool>? PauseChanged;

        public string? PersistentDataPath { get; set; }

        public string? VersionName { get; set; }

        public Language? SystemLanguage { get; set; }

        public IPlatformServices Platform { get; set; } = new RecordingPlatformServices();

        public void RaiseQuitting() => Quitting?.Invoke();

        public void RaisePauseChanged(bool paused) => PauseChanged?.Invoke(paused);
    }
}
