namespace Shoal.Engine;

/// <summary>The kind of a logged message, as the log-message event reports it.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
