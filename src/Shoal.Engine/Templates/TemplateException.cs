namespace Shoal.Engine;

/// <summary>An object template could not be read, written or instantiated; the message names the template and the place.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>Creates the error.</summary>
    public TemplateException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
