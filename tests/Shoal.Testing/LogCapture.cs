using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>Collects what is logged (from any thread) while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<(LogType Type, string Message)> _entries = [];

    /// <summary>Starts collecting.</summary>
    public LogCapture()
    {
        Log.Enabled = true;
        Log.OnLogMessage += OnMessage;
    }

    /// <summary>Everything logged so far.</summary>
    public IReadOnlyList<(LogType Type, string Message)> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The error messages so far.</summary>
    public IReadOnlyList<string> Errors => Of(LogType.Error);

    /// <summary>The warning messages so far.</summary>
    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    /// <summary>The information messages so far.</summary>
    public IReadOnlyList<string> Infos => Of(LogType.Log);

    /// <summary>Stops collecting.</summary>
    public void Dispose() => Log.OnLogMessage -= OnMessage;

    private IReadOnlyList<string> Of(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message).ToArray();

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            _entries.Add((type, message));
        }
    }
}
