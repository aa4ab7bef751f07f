namespace Shoal.Engine.Skeletons;

/// <summary>A skeleton file that breaks its format; the message names the file and the place ("bones[2].parent: ...").</summary>
public sealed class SkeletonFormatException : FormatException
{
    /// <summary>Creates the error.</summary>
    public SkeletonFormatException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its cause.</summary>
    public SkeletonFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
