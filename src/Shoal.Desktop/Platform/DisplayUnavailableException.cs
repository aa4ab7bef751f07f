namespace Shoal.Desktop.Platform;

/// <summary>A window was asked for where none can be opened; the message says why and what to do.</summary>
public sealed class DisplayUnavailableException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
