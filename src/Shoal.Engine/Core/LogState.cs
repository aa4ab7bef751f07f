namespace Shoal.Engine;

/// <summary>
/// The logger's switches and listeners, one per process (<see cref="EngineProcess"/>). Any thread
/// logs: the switches are volatile and the events' add and remove are atomic, as field-like events are.
/// </summary>
internal sealed class LogState
{
    private volatile bool _enabled = true;
    private volatile TextWriter _output = Console.Error;

    /// <summary>Raised for every message while logging is on.</summary>
    public event Action<string, string, LogType>? MessageLogged;

    /// <summary>Raised with every logged exception while logging is on.</summary>
    public event Action<Exception>? ExceptionLogged;

    /// <summary>When false, nothing is written and no event is raised.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Where messages are written.</summary>
    public TextWriter Output
    {
        get => _output;
        set => _output = value;
    }

    /// <summary>Raises <see cref="MessageLogged"/>.</summary>
    public void RaiseMessage(string message, string stackTrace, LogType type) => MessageLogged?.Invoke(message, stackTrace, type);

    /// <summary>Raises <see cref="ExceptionLogged"/>.</summary>
    public void RaiseException(Exception exception) => ExceptionLogged?.Invoke(exception);
}
