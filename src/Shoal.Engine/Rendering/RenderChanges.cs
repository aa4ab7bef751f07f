namespace Shoal.Engine.Rendering;

/// <summary>
/// What changed in the frame's picture since a renderer last built it.
/// <list type="bullet">
/// <item><see cref="Version"/> grows with every change besides transform moves (which
/// <see cref="Transform.ChangeCounter"/> counts): an unchanged frame keeps its list when neither moved.</item>
/// <item><see cref="LayoutVersion"/> grows when what the canvases draw, in which order or under which
/// clip, alpha or canvas placement may have changed: the canvases are walked again.</item>
/// <item><see cref="WorldVersion"/> grows when the set or order of world renderers or the cameras changed.</item>
/// <item>Everything else (a moved transform, a graphic's mesh, colour or material, a sprite
/// renderer's sprite or colour) marks the object's transform and its ancestors with the current
/// <see cref="Epoch"/>, so a renderer finds what changed below a root by looking at marks newer
/// than its last build, and skips untouched trees (a still UI while the world moves) at once.</item>
/// </list>
/// </summary>
[ProcessLifetime("counters that only grow: the renderer compares them, never resets them")]
internal static class RenderChanges
{
    static RenderChanges()
    {
        Screen.SizeChanged += Bump;
    }

    /// <summary>Grows with every change that is not a transform move.</summary>
    public static int Version { get; private set; }

    /// <summary>Grows when the canvases must be walked again.</summary>
    public static int LayoutVersion { get; private set; }

    /// <summary>Grows when the world renderers must be gathered again.</summary>
    public static int WorldVersion { get; private set; }

    /// <summary>The mark given to changes now; a renderer closes it at each build (<see cref="CloseEpoch"/>).</summary>
    public static int Epoch { get; private set; } = 1;

    /// <summary>Everything may have changed (screen size, destruction).</summary>
    public static void Bump()
    {
        Version++;
        LayoutVersion++;
        WorldVersion++;
    }

    /// <summary>Something the component draws changed (mesh, colour, material, sprite): marks its object.</summary>
    public static void Changed(Component component)
    {
        Version++;
        if (component.Owner is { } owner)
        {
            Mark(owner._transform);
        }
    }

    /// <summary>What the canvases draw, in which order or how, changed.</summary>
    public static void LayoutChanged()
    {
        Version++;
        LayoutVersion++;
    }

    /// <summary>The world renderers or cameras changed.</summary>
    public static void WorldChanged()
    {
        Version++;
        WorldVersion++;
    }

    /// <summary>
    /// Marks a transform and its ancestors with the current epoch. The walk up stops at the first
    /// one already marked in this epoch: its ancestors were marked with it.
    /// </summary>
    public static void Mark(Transform? transform)
    {
        var epoch = Epoch;
        for (var t = transform; t is not null && t._renderEpoch != epoch; t = t._parent)
        {
            t._renderEpoch = epoch;
        }
    }

    /// <summary>True when <paramref name="transform"/> or something below it was marked after epoch <paramref name="closed"/>.</summary>
    public static bool MarkedAfter(Transform transform, int closed) => transform._renderEpoch - closed > 0;

    /// <summary>Ends the current epoch and returns it: marks made from now on are newer.</summary>
    public static int CloseEpoch() => Epoch++;
}
