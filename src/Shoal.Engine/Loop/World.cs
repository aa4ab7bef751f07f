namespace Shoal.Engine;

/// <summary>
/// The frame loop's registries of awake script components: every one, those waiting for Start,
/// and one list per frame callback (only types that override it). Lists keep the order in which
/// components woke; destroyed entries are skipped during walks and dropped in the last frame step.
/// </summary>
internal static class World
{
    internal static List<ScriptComponent> All => EngineInstance.Current.World.All;

    internal static List<ScriptComponent> Unstarted => EngineInstance.Current.World.Unstarted;

    internal static List<ScriptComponent> Updates => EngineInstance.Current.World.Updates;

    internal static List<ScriptComponent> LateUpdates => EngineInstance.Current.World.LateUpdates;

    internal static List<ScriptComponent> FixedUpdates => EngineInstance.Current.World.FixedUpdates;

    internal static List<ScriptComponent> RenderObjects => EngineInstance.Current.World.RenderObjects;


    private static readonly Predicate<ScriptComponent> IsDestroyed = static c => c._destroyed;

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

    internal static void MarkDirty() => EngineInstance.Current.World.Dirty = true;

    /// <summary>Drops destroyed components from the lists; only when something was destroyed.</summary>
    internal static void Compact()
    {
        if (!EngineInstance.Current.World.Dirty)
        {
            return;
        }

        EngineInstance.Current.World.Dirty = false;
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
        EngineInstance.Current.World.Dirty = false;
    }

    /// <summary>The component registries of one engine instance.</summary>
    internal sealed class State
    {
        internal readonly List<ScriptComponent> All = new();
        internal readonly List<ScriptComponent> Unstarted = new();
        internal readonly List<ScriptComponent> Updates = new();
        internal readonly List<ScriptComponent> LateUpdates = new();
        internal readonly List<ScriptComponent> FixedUpdates = new();
        internal readonly List<ScriptComponent> RenderObjects = new();
        internal bool Dirty;
    }
}
