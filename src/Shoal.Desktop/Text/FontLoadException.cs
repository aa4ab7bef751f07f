namespace Shoal.Desktop.Text;

/// <summary>A font that is missing or cannot be used; the message says which and what to do.</summary>
public sealed class FontLoadException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public FontLoadException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its message and cause.</summary>
    public FontLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
