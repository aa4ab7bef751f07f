namespace Shoal.Tools.Content;

/// <summary>
/// A content build that cannot go on: a missing or malformed source file, a script that does not
/// compile, an asset the build does not know, a dependency cycle, a path that would leave its
/// folder. The message names the file (and line, where there is one) and what is wrong. Nothing has
/// been written to the output folder when this is thrown.
/// </summary>
public sealed class ContentBuildException : Exception
{
    /// <summary>Creates the error with its message for the content author.</summary>
    public ContentBuildException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with its message and the failure that caused it.</summary>
    public ContentBuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
