namespace Shoal.Engine.Rendering;

/// <summary>
/// Where everything drawn says what changed (<see cref="Invalidate"/>), and the counters a renderer
/// reads to decide what to bring up to date:
/// <list type="bullet">
/// <item><see cref="Version"/> grows with every change; with the transforms' change counter and the
/// tree's versions (<see cref="ChangeMarks"/>) it tells whether anything changed at all.</item>
/// <item><see cref="LayoutVersion"/> grows when what the canvases draw, in which order or under
/// which clip, alpha or canvas placement may have changed: the canvases are walked again.</item>
/// <item><see cref="WorldVersion"/> grows when the cameras or what they draw changed, and
/// <see cref="OrderVersion"/> when a world renderer's sort key or the set of live renderers did.</item>
/// <item>A change of what one thing draws (geometry, colour, material) marks its object's
/// transform and the ancestors (<see cref="ChangeMarks"/>), so a renderer finds it below a root
/// by looking at marks newer than its last build.</item>
/// </list>
/// </summary>
internal static class RenderChanges
{
    private const Invalidation Own = Invalidation.Geometry | Invalidation.Colour | Invalidation.Material;

    static RenderChanges()
    {
        Screen.SizeChanged += () => Invalidate(null, Invalidation.All);
    }

    /// <summary>Grows with every change.</summary>
    public static int Version { get => EngineInstance.Current.RenderVersion; private set => EngineInstance.Current.RenderVersion = value; }

    /// <summary>Grows when the canvases must be walked again.</summary>
    public static int LayoutVersion { get => EngineInstance.Current.LayoutVersion; private set => EngineInstance.Current.LayoutVersion = value; }

    /// <summary>Grows when the world renderers must be gathered again.</summary>
    public static int WorldVersion { get => EngineInstance.Current.WorldVersion; private set => EngineInstance.Current.WorldVersion = value; }

    /// <summary>Grows when the world renderers must be sorted again.</summary>
    public static int OrderVersion { get => EngineInstance.Current.OrderVersion; private set => EngineInstance.Current.OrderVersion = value; }

    /// <summary>
    /// Notes that <paramref name="what"/> changed about <paramref name="source"/> (null: about no
    /// one thing, as for the screen size or a default font).
    /// </summary>
    public static void Invalidate(Component? source, Invalidation what)
    {
        if (what == Invalidation.None)
        {
            return;
        }

        Version++;
        if ((what & Own) != 0 && source?.Owner is { } owner)
        {
            ChangeMarks.Mark(owner._transform);
        }

        if ((what & Invalidation.Layout) != 0)
        {
            LayoutVersion++;
        }

        if ((what & Invalidation.World) != 0)
        {
            WorldVersion++;
        }

        if ((what & Invalidation.Order) != 0)
        {
            OrderVersion++;
        }
    }
}
