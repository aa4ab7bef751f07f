namespace Shoal.Engine;

/// <summary>A controller file that breaks its format; the message names the file and the place ("states[1].clip: ...").</summary>
public sealed class AnimatorControllerFormatException : FormatException
{
    /// <summary>Creates the error.</summary>
    public AnimatorControllerFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public AnimatorControllerFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
