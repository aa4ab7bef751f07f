namespace Shoal.Engine.Device;

/// <summary>A call into the Android activity failed: unknown method, wrong arguments, or the method's own failure.</summary>
public sealed class AndroidCallException : Exception
{
    /// <summary>Creates the exception.</summary>
    public AndroidCallException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
