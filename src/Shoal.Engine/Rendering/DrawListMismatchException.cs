namespace Shoal.Engine.Rendering;

/// <summary>
/// Thrown by a <see cref="FrameRenderer"/> in <see cref="FrameRenderer.Verify"/> mode when the kept
/// draw list is not the one built from nothing: a change reached the picture without being told.
/// </summary>
public sealed class DrawListMismatchException : Exception
{
    /// <summary>Creates the exception with a message naming the first difference.</summary>
    public DrawListMismatchException(string message)
        : base(message)
    {
    }
}
