using System.Globalization;
using System.Text;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Platform;

/// <summary>
/// The log collector: while logging is on, every error and exception the engine's log reports is
/// appended to "log.txt" in a folder per hour beside the persistent data directory
/// (persistent data path + "-logs"/"yyyy_MM_dd_HH_Log"), as a four-line entry. Started by
/// <see cref="BasicDefine.Init"/>; lives on the scene object "DebugTool", which survives scene loads.
/// </summary>
[ProcessLifetime("the log collector and its files live for the process")]
public sealed class LogCat : ScriptComponent
{
    /// <summary>The name of the scene object that carries the collector and the frame-rate meter.</summary>
    public const string HolderName = "DebugTool";

    /// <summary>The name of the log file in each hour's folder.</summary>
    public const string FileName = "log.txt";

    // The log may report from any thread (socket threads, worker jobs): one file writer at a time.
    private static readonly object FileGate = new();
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    [ThreadStatic]
    private static bool _writing;

    private bool _subscribed;

    /// <summary>The live collector, or null (or destroyed) when none runs.</summary>
    public static LogCat? Instance
    {
        get => S.Instance;
        set => S.Instance = value;
    }

    /// <summary>Starts the collector unless one already runs: a "DebugTool" object with the collector and a frame-rate meter.</summary>
    public static void Init()
    {
        if (IsAlive(Instance))
        {
            return;
        }

        // The holder is its own top-most canvas so the frame-rate label draws above every window.
        var holder = new SceneObject(HolderName, rectTransform: true);
        var canvas = holder.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = FpsDisplayState.SortingOrder;
        holder.AddComponent<CanvasScaler>();
        holder.AddComponent<LogCat>();
        holder.AddComponent<FpsDisplayState>();
    }

    /// <summary>The hour's folder for a local time: beside the persistent data directory, not inside it.</summary>
    public static string FolderFor(DateTime localTime) =>
        Path.Combine(Application.PersistentDataPath + "-logs", localTime.ToString("yyyy_MM_dd_HH", CultureInfo.InvariantCulture) + "_Log");

    /// <inheritdoc />
    protected override void Awake()
    {
        if (IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        Log.OnLogMessage += OnLogMessage;
        _subscribed = true;
        SceneObject.KeepAcrossLoads();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            Log.OnLogMessage -= OnLogMessage;
            _subscribed = false;
        }
    }

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (IsDestroyed)
        {
            // Forgotten without its destruction callbacks (a fresh world): stop listening.
            Unsubscribe();
            return;
        }

        if ((type != LogType.Error && type != LogType.Exception) || _writing)
        {
            return;
        }

        _writing = true;
        try
        {
            Append(message, stackTrace, type);
        }
        finally
        {
            _writing = false;
        }
    }

    private static void Append(string message, string stackTrace, LogType type)
    {
        var now = EngineClock.LocalNow;
        var folder = FolderFor(now);
        var entry = "[时间]：" + now + "\r\n"
                    + "[类型]：" + type + "\r\n"
                    + "[消息内容]：" + message + "\r\n"
                    + "[异常信息]：" + stackTrace + "\r\n";
        var path = folder + "//" + FileName;
        try
        {
            lock (FileGate)
            {
                Directory.CreateDirectory(folder);
                using var writer = new StreamWriter(path, append: true, Utf8);
                writer.WriteLine(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A warning is not collected, so this cannot loop back here.
            Log.Warning($"Writing the log file {path} failed: {e.Message}");
        }
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="LogCat"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal LogCat? Instance;
    }
}
