/*
 * Destroys engine objects in two steps: marking sets flags at once and queues the object, and
 * finishing later runs the disable and destroy callbacks, unlinks the object and sets `_gone`.
 * Between the two, an object is `_destroyed` but still attached to its parent or scene. Scene
 * objects finish as a whole tree, components alone. The queue and a pool of scratch lists belong
 * to the current engine instance.
 */
namespace Shoal.Engine;

/// <summary>
/// Deferred destruction. <see cref="Mark"/> makes an object (and, for a scene object, everything
/// below it) read as destroyed and stops its routines; <see cref="Finish"/> runs the final
/// callbacks and takes it out of the scene. The frame loop finishes the queue in its last step.
/// </summary>
internal static class Destruction
{
    private static List<EngineObject> Queue => EngineInstance.Current.Destruction.Queue;

    /// <summary>
    /// A list is off the stack while a tree uses it, so a tree finished from inside a callback gets
    /// a different one.
    /// </summary>
    private static Stack<List<SceneObject>> Pool => EngineInstance.Current.Destruction.Pool;

    internal static int PendingCount => Queue.Count;

    internal static void Mark(EngineObject obj)
    {
        switch (obj)
        {
            // Refused before any flag is set, so the failed call leaves nothing marked or queued.
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
            case SceneObject sceneObject:
                MarkTree(sceneObject);
                break;
            case Component component:
                MarkComponent(component);
                break;
        }

        // Only the object passed in is queued; what lies below it is collected when the tree
        // finishes. Marking it twice queues it twice, and `_gone` stops the second entry.
        Queue.Add(obj);
        World.MarkDirty();
        // A destroyed object stops drawing at once, not only when its callbacks run.
        Rendering.RenderChanges.Invalidate(null, Rendering.Invalidation.All);
    }

    /// <summary>Finishes every queued destruction, including those asked for by the callbacks it runs.</summary>
    internal static void ProcessQueue()
    {
        // Count is read again on each pass: if A's callback marks B, the count grows from 1 to 2
        // and B finishes at index 1. A foreach would throw on that change.
        for (var i = 0; i < Queue.Count; i++)
        {
            Finish(Queue[i]);
        }

        Queue.Clear();
    }

    internal static void Finish(EngineObject obj)
    {
        // With a parent and then its child queued, finishing the parent sets the child's `_gone`,
        // so the child's own entry ends here without repeating callbacks.
        if (obj._gone)
        {
            return;
        }

        if (obj is SceneObject sceneObject)
        {
            FinishTree(sceneObject);
        }
        else if (obj is Component component)
        {
            FinishComponent(component);
        }
    }

    /// <summary>Marks a tree destroyed and gone without any callback (a reset of the whole world).</summary>
    internal static void Forget(SceneObject obj)
    {
        // Only flags change here: parent links, the scene's roots and the queue stay as they are.
        obj._destroyed = true;
        obj._gone = true;
        obj._activeInHierarchy = false;
        foreach (var component in obj._components)
        {
            component._destroyed = true;
            component._gone = true;
            if (component is ScriptComponent script)
            {
                script._inEnabledState = false;
            }
        }

        foreach (var child in obj._transform._children)
        {
            Forget(child.SceneObject);
        }
    }

    /// <summary>
    /// Drops pending entries without finishing them, so their callbacks do not run from this queue.
    /// </summary>
    internal static void ResetQueue() => Queue.Clear();

    private static void MarkTree(SceneObject obj)
    {
        obj._destroyed = true;
        var components = obj._components;
        for (var i = 0; i < components.Count; i++)
        {
            MarkComponent(components[i]);
        }

        var children = obj._transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkTree(children[i].SceneObject);
        }
    }

    private static void MarkComponent(Component component)
    {
        if (component is ScriptComponent script)
        {
            script.StopAllRoutines();
        }

        component._destroyed = true;
    }

    private static void FinishTree(SceneObject root)
    {
        var objects = Pool.Count > 0 ? Pool.Pop() : new List<SceneObject>();
        // The flat list is taken before any callback, so a callback that moves or adds children
        // does not change which objects are visited.
        Collect(root, objects);
        // Index loops: the callbacks may add components (which are then already destroyed).
        foreach (var obj in objects)
        {
            for (var i = 0; i < obj._components.Count; i++)
            {
                if (obj._components[i] is ScriptComponent { _inEnabledState: true } script)
                {
                    // Cleared before the call, so a callback that throws or re-enters cannot get a
                    // second OnDisable.
                    script._inEnabledState = false;
                    Call(script, static s => s.CallOnDisable());
                }
            }
        }

        // A second pass, so every enabled script in the tree has had OnDisable before the first
        // OnDestroy runs.
        foreach (var obj in objects)
        {
            for (var i = 0; i < obj._components.Count; i++)
            {
                if (obj._components[i] is ScriptComponent { _awoken: true } script)
                {
                    Call(script, static s => s.CallOnDestroy());
                }
            }
        }

        // Only the root is unlinked; its descendants keep their links to one another.
        var transform = root._transform;
        if (transform._parent is not null)
        {
            transform._parent._children.Remove(transform);
            transform._parent = null;
        }
        else
        {
            root._scene?.RemoveRoot(root);
        }

        foreach (var obj in objects)
        {
            obj._gone = true;
            obj._activeInHierarchy = false;
            foreach (var component in obj._components)
            {
                component._gone = true;
            }
        }

        // Emptied before pooling, so the list holds no dead objects and the next tree starts from
        // an empty one.
        objects.Clear();
        Pool.Push(objects);
        World.MarkDirty();
    }

    private static void FinishComponent(Component component)
    {
        if (component is ScriptComponent script)
        {
            if (script._inEnabledState)
            {
                script._inEnabledState = false;
                Call(script, static s => s.CallOnDisable());
            }

            if (script._awoken)
            {
                Call(script, static s => s.CallOnDestroy());
            }
        }

        // Leaving the owner's list keeps a later finish of the owner from calling this script
        // again.
        component.Owner?.RemoveComponent(component);
        component._gone = true;
        World.MarkDirty();
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj._transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, into);
        }
    }

    /// <summary>
    /// Logs a throwing callback and carries on, so the remaining callbacks and the unlinking still
    /// happen.
    /// </summary>
    private static void Call(ScriptComponent script, Action<ScriptComponent> callback)
    {
        try
        {
            callback(script);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The destruction queue of one engine instance.</summary>
    internal sealed class State
    {
        internal readonly List<EngineObject> Queue = new();
        internal readonly Stack<List<SceneObject>> Pool = new();
    }
}
