/*
 * Redirects the static engine log for the length of a `using` block: the constructor turns it on,
 * silences its writer and subscribes a handler that appends to a list, and Dispose undoes all
 * three.
 */
using Shoal.Engine;

namespace Shoal.Host.Tests.Async;

/// <summary>Collects what the engine's log reports while it is alive, without writing it anywhere.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two keep the settings from
    /// before the capture.
    /// </summary>
    private readonly bool _wasEnabled = Log.Enabled;
    private readonly TextWriter _output = Log.Output;

    public LogCapture()
    {
        Log.Enabled = true;
        Log.Output = TextWriter.Null;
        Log.OnLogMessage += OnMessage;
    }

    public List<(string Message, LogType Type)> Messages { get; } = [];

    public void Dispose()
    {
        Log.OnLogMessage -= OnMessage;
        Log.Output = _output;
        Log.Enabled = _wasEnabled;
    }

    private void OnMessage(string message, string stackTrace, LogType type) => Messages.Add((message, type));
}
