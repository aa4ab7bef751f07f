using System.Diagnostics;

namespace Shoal.Engine;

/// <summary>
/// The engine's logger: three levels, one on/off switch and an event that sees every message.
/// Safe to call from any thread; <see cref="OnLogMessage"/> handlers run on the logging thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>When false, nothing is written and the event is not raised.</summary>
    public static bool Enabled
    {
        get => State.Enabled;
        set => State.Enabled = value;
    }

    /// <summary>Where messages are written; standard error by default. Tests may swap it.</summary>
    public static TextWriter Output
    {
        get => State.Output;
        set => State.Output = value;
    }

    /// <summary>Raised for every message while logging is on: (text, stack trace, type).</summary>
    public static event Action<string, string, LogType>? OnLogMessage
    {
        add => State.MessageLogged += value;
        remove => State.MessageLogged -= value;
    }

    /// <summary>
    /// Raised with every exception <see cref="Exception(System.Exception)"/> logs, while logging is
    /// on, on the logging thread: for development tools that show a failure itself rather than its text.
    /// </summary>
    public static event Action<Exception>? ExceptionLogged
    {
        add => State.ExceptionLogged += value;
        remove => State.ExceptionLogged -= value;
    }

    private static LogState State => EngineProcess.Current.Get<LogState>();

    /// <summary>Logs a plain information message.</summary>
    public static void Info(string message) => Write(message, LogType.Log, string.Empty);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(message, LogType.Warning, string.Empty);

    /// <summary>Logs an error, with the caller's stack trace.</summary>
    public static void Error(string message) => Write(message, LogType.Error, CallerStack());

    /// <summary>Logs a failed assertion, with the caller's stack trace.</summary>
    public static void Assert(string message) => Write(message, LogType.Assert, CallerStack());

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        Write($"{exception.GetType().FullName}: {exception.Message}", LogType.Exception, exception.StackTrace ?? string.Empty);
        if (Enabled)
        {
            State.RaiseException(exception);
        }
    }

    private static string CallerStack() => new StackTrace(2, false).ToString();

    private static void Write(string message, LogType type, string stackTrace)
    {
        var state = State;
        if (!state.Enabled)
        {
            return;
        }

        var prefix = type switch
        {
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            LogType.Assert => "[assert] ",
            LogType.Warning => "[warn] ",
            _ => "[info] ",
        };
        lock (Gate)
        {
            state.Output.WriteLine(prefix + message);
            if (type == LogType.Exception && stackTrace.Length > 0)
            {
                state.Output.WriteLine(stackTrace);
            }
        }

        state.RaiseMessage(message, stackTrace, type);
    }
}
