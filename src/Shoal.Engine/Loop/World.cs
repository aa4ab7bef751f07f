namespace Shoal.Engine;

/// <summary>
/// The frame loop's registries of awake script components: every one, those waiting for Start,
/// and one list per frame callback (only types that override it). Lists keep the order in which
/// components woke; destroyed entries are skipped during walks and dropped in the last frame step.
/// </summary>
[ProcessLifetime("the scene world: a restart destroys scene objects, not the world they live in")]
internal static class World
{
    internal static readonly List<ScriptComponent> All = new();
    internal static readonly List<ScriptComponent> Unstarted = new();
    internal static readonly List<ScriptComponent> Updates = new();
    internal static readonly List<ScriptComponent> LateUpdates = new();
    internal static readonly List<ScriptComponent> FixedUpdates = new();
    internal static readonly List<ScriptComponent> RenderObjects = new();

    private static readonly Predicate<ScriptComponent> IsDestroyed = static c => c._destroyed;
    private static bool _dirty;

    internal static void Register(ScriptComponent component)
    {
        All.Add(component);
        Unstarted.Add(component);
        var flags = component._callbacks;
        if ((flags & ScriptCallbacks.Update) != 0)
        {
            Updates.Add(component);
        }

        if ((flags & ScriptCallbacks.LateUpdate) != 0)
        {
            LateUpdates.Add(component);
        }

        if ((flags & ScriptCallbacks.FixedUpdate) != 0)
        {
            FixedUpdates.Add(component);
        }

        if ((flags & ScriptCallbacks.RenderObject) != 0)
        {
            RenderObjects.Add(component);
        }
    }

    internal static void MarkDirty() => _dirty = true;

    /// <summary>Drops destroyed components from the lists; only when something was destroyed.</summary>
    internal static void Compact()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        All.RemoveAll(IsDestroyed);
        Unstarted.RemoveAll(IsDestroyed);
        Updates.RemoveAll(IsDestroyed);
        LateUpdates.RemoveAll(IsDestroyed);
        FixedUpdates.RemoveAll(IsDestroyed);
        RenderObjects.RemoveAll(IsDestroyed);
    }

    internal static void Reset()
    {
        All.Clear();
        Unstarted.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
        RenderObjects.Clear();
        _dirty = false;
    }
}
