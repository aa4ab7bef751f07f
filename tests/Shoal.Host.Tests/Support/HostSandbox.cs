using System.IO.Compression;
using Game;
using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>
/// A clean host for one test: the main thread installed on the test's thread, a fresh persistent
/// data folder and stored settings, the resource server pointed at a loopback server, the log
/// captured, and the process-wide services back at their start state. Disposing undoes it all.
/// </summary>
public sealed class HostSandbox : IDisposable
{
    private static readonly string DefaultBuiltinFolder = BuiltinText.Folder;
    private readonly string _baseUrl = ServerDefaults.BaseUrl;

    /// <summary>Sets everything up.</summary>
    public HostSandbox()
    {
        EngineClock.Use(new SystemClock());
        MainThread = MainLoop.Install();
        DataPath = Path.Combine(Path.GetTempPath(), "shoal-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.PersistentDataPath = DataPath;
        Common._persistentDataPath = null;
        StoredSettings.Folder = DataPath;
        Server = LoopbackHttpServer.Start();
        ServerDefaults.BaseUrl = Server.BaseUrl;
        SysDefines.Channel = ChannelType.Android;
        AppSettings.Unload();
        PackagesManager.Unload();
        LocaleSelector.Reset();
        I18n.Reset();
        BuiltinText.Folder = DefaultBuiltinFolder;
        Application.SystemLanguage = Language.English;
        Log = new LogCapture();
    }

    /// <summary>The installed main-thread queue.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>The persistent data folder ("/" separators are accepted too).</summary>
    public string DataPath { get; }

    /// <summary>The loopback resource server.</summary>
    public LoopbackHttpServer Server { get; }

    /// <summary>What the host logged during the test.</summary>
    public LogCapture Log { get; }

    /// <summary>A file path inside the data folder.</summary>
    public string DataFile(string name) => Path.Combine(DataPath, name);

    /// <summary>Gzip-compresses raw package content, bypassing the package writer (for damaged packages).</summary>
    public static byte[] Gzip(byte[] content)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(content);
        }

        return output.ToArray();
    }

    /// <summary>Undoes the set-up.</summary>
    public void Dispose()
    {
        Log.Dispose();
        Server.Dispose();
        ServerDefaults.BaseUrl = _baseUrl;
        SysDefines.Channel = ChannelType.Android;
        EngineClock.Use(new SystemClock());
        BuiltinText.Folder = DefaultBuiltinFolder;
        AppSettings.Unload();
        PackagesManager.Unload();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }
}
