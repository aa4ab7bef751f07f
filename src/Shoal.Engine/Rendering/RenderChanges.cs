namespace Shoal.Engine.Rendering;

/// <summary>
/// A counter of everything that changes the frame's picture besides transforms: graphics and
/// renderers enabled, disabled or changed, canvases, groups, masks and cameras changed. The
/// frame renderer keeps last frame's draw list while this, the transforms' change counter and the
/// renderer order stay the same.
/// </summary>
internal static class RenderChanges
{
    static RenderChanges()
    {
        Screen.SizeChanged += Bump;
    }

    public static int Version { get; private set; }

    public static void Bump() => Version++;
}
