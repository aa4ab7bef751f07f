using System.IO.Compression;
using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>
/// A clean host for one test: the main thread installed on the test's thread, a fresh persistent
/// data folder and stored settings, the resource server pointed at a loopback server, the log
/// captured, and the process-wide services back at their start state. Disposing undoes it all.
/// </summary>
public sealed class HostSandbox : IDisposable
{
    /// <summary>Sets everything up, with <paramref name="clock"/> as the engine clock (the system clock when null).</summary>
    public HostSandbox(IClock? clock = null)
    {
        HostRuntime.BeginTest(clock);
        MainThread = MainLoop.Install();
        DataPath = Path.Combine(Path.GetTempPath(), "shoal-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.PersistentDataPath = DataPath;
        StoredSettings.Folder = DataPath;
        Server = LoopbackHttpServer.Start();
        ServerDefaults.BaseUrl = Server.BaseUrl;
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
        MainLoop.EndHostTest();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }

        TestThread.Leave();
    }
}
