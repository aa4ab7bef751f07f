namespace Shoal.Engine;

/// <summary>
/// Change marks on the scene tree: a transform that changed (it moved, or something on its object
/// that others keep a copy of changed) is marked with the current <see cref="Epoch"/>, and so are
/// its ancestors. Whoever keeps copies of what lies below a root closes an epoch each time it
/// brings them up to date and later looks only at marks newer than that, skipping untouched trees
/// at once. The tree knows nothing of who reads the marks.
/// </summary>
internal static class ChangeMarks
{
    /// <summary>The mark given to changes now.</summary>
    public static int Epoch { get => EngineInstance.Current.ChangeEpoch; private set => EngineInstance.Current.ChangeEpoch = value; }

    /// <summary>
    /// Grows when the shape of the tree changes: an object given a new parent or linked in, or a
    /// new sibling order.
    /// </summary>
    public static int HierarchyVersion { get => EngineInstance.Current.HierarchyVersion; private set => EngineInstance.Current.HierarchyVersion = value; }

    /// <summary>Grows when an object's layer changes (what cameras see).</summary>
    public static int LayerVersion { get => EngineInstance.Current.LayerVersion; private set => EngineInstance.Current.LayerVersion = value; }

    /// <summary>
    /// Marks a transform and its ancestors with the current epoch. The walk up stops at the first
    /// one already marked in this epoch: its ancestors were marked with it.
    /// </summary>
    public static void Mark(Transform? transform)
    {
        var epoch = Epoch;
        for (var t = transform; t is not null && t._changeMark != epoch; t = t._parent)
        {
            t._changeMark = epoch;
        }
    }

    /// <summary>True when <paramref name="transform"/> or something below it was marked after epoch <paramref name="closed"/>.</summary>
    public static bool MarkedAfter(Transform transform, int closed) => transform._changeMark - closed > 0;

    /// <summary>Ends the current epoch and returns it: marks made from now on are newer.</summary>
    public static int Close() => Epoch++;

    /// <summary>Notes a change of the tree's shape below <paramref name="parent"/> (null: among a scene's roots).</summary>
    public static void HierarchyChanged(Transform? parent)
    {
        HierarchyVersion++;
        Mark(parent);
    }

    /// <summary>Notes a change of an object's layer.</summary>
    public static void LayerChanged() => LayerVersion++;
}
