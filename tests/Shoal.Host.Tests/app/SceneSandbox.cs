using Shoal.Testing;
using Shoal.Engine;

namespace Shoal.Host.Tests.App;

/// <summary>
/// A fresh engine world for one test: a manual clock (3 March 2025, 14:05 local), a frame loop,
/// a temporary persistent data folder (stored settings too) and a quiet, enabled log. Disposing destroys the log
/// collector (so it never writes anywhere else), ends the loop and deletes the folders.
/// </summary>
internal sealed class SceneSandbox : IDisposable
{
    private readonly bool _logWasEnabled = Log.Enabled;
    private readonly TextWriter _logOutput = Log.Output;

    public SceneSandbox()
    {
        Clock = new ManualClock(localStart: new DateTime(2025, 3, 3, 14, 5, 0, DateTimeKind.Local));
        HostRuntime.BeginTest(Clock);
        Loop = new FrameLoop();
        DataPath = Path.Combine(Path.GetTempPath(), "shoal-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.PersistentDataPath = DataPath;
        StoredSettings.Folder = DataPath; // quitting saves changed settings: never into a real folder
        Log.Enabled = true;
        Log.Output = TextWriter.Null;
    }

    public ManualClock Clock { get; }

    public FrameLoop Loop { get; }

    /// <summary>The persistent data folder, with "/" separators as the engine reports it.</summary>
    public string DataPath { get; }

    public string LogsPath => Application.PersistentDataPath + "-logs";

    public void Frame(double seconds = 1.0 / 30)
    {
        Clock.AdvanceSeconds(seconds);
        Loop.Step();
    }

    public void Dispose()
    {
        if (EngineObject.IsAlive(LogCat.Instance))
        {
            // The collector lives for the process; here it must stop writing into the test's folder.
            EngineObject.DestroyImmediate(LogCat.Instance!.SceneObject);
        }

        Loop.Dispose();
        MainLoop.EndHostTest();
        Log.Output = _logOutput;
        Log.Enabled = _logWasEnabled;
        foreach (var folder in new[] { DataPath, DataPath + "-logs" })
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
            catch (IOException)
            {
                // Left for the system's temporary-folder cleaning.
            }
        }

        TestThread.Leave();
    }
}
