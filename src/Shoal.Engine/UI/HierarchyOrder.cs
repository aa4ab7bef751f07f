namespace Shoal.Engine.UI;

/// <summary>Orders transforms as a depth-first walk over the loaded scenes meets them.</summary>
[ProcessLifetime("scratch buffers, empty between calls")]
internal static class HierarchyOrder
{
    [ThreadStatic]
    private static List<int>? _a;

    [ThreadStatic]
    private static List<int>? _b;

    /// <summary>Negative when <paramref name="x"/> comes first, positive when <paramref name="y"/> does.</summary>
    public static int Compare(Transform x, Transform y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        var a = Path(x, _a ??= new List<int>());
        var b = Path(y, _b ??= new List<int>());
        var n = Math.Min(a.Count, b.Count);
        for (var i = 0; i < n; i++)
        {
            if (a[i] != b[i])
            {
                return a[i].CompareTo(b[i]);
            }
        }

        // An ancestor comes before what lies below it.
        return a.Count.CompareTo(b.Count);
    }

    private static List<int> Path(Transform t, List<int> path)
    {
        path.Clear();
        for (var p = t; p is not null; p = p.Parent)
        {
            path.Add(p.Parent is null ? RootIndex(p.SceneObject) : p.GetSiblingIndex());
        }

        path.Reverse();
        return path;
    }

    // Scene position first, then the root's place in its scene.
    private static int RootIndex(SceneObject root)
    {
        var scenes = Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var index = scenes[s]._roots.IndexOf(root);
            if (index >= 0)
            {
                return s * 1_000_000 + index;
            }
        }

        return int.MaxValue;
    }
}
