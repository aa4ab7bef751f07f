namespace Shoal.Engine;

/// <summary>
/// The common base of everything that lives in a scene: <see cref="SceneObject"/>s and their
/// <see cref="Component"/>s. It carries the name and the destroyed state. A destroyed object is
/// still a valid C# reference, so test for liveness with <see cref="IsNull"/> (which treats a
/// null reference and a destroyed object alike), never with <c>== null</c> alone.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _gone;

    /// <summary>Creates the object with a fresh <see cref="InstanceId"/>.</summary>
    protected EngineObject()
    {
        InstanceId = EngineProcess.Current.Get<InstanceIds>().Next();
    }

    /// <summary>A number unique to this object for the whole process.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name; a component reads and writes its scene object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>
    /// True from the moment <see cref="Destroy"/> was asked for this object (or for a scene object
    /// above it), although its final callbacks run only at the end of the frame.
    /// </summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True for a null reference and for a destroyed object: "is there nothing here?".</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj._destroyed;

    /// <summary>The opposite of <see cref="IsNull"/>: a live object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>
    /// Destroys a scene object (with everything below it) or a component. The object reads as
    /// destroyed at once; its <c>OnDisable</c>/<c>OnDestroy</c> callbacks run and it leaves the
    /// scene in the last step of the current frame (or of the next frame, when called between
    /// frames). Null and already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }

        Destruction.Mark(obj);
    }

    /// <summary>
    /// Destroys at once, running the final callbacks now. Use it for tear-down outside the frame
    /// loop (restarts, tools); inside a frame prefer <see cref="Destroy"/>.
    /// </summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._gone)
        {
            return;
        }

        if (!obj._destroyed)
        {
            Destruction.Mark(obj);
        }

        Destruction.Finish(obj);
    }

    /// <summary>The name, and "(destroyed)" for a destroyed object.</summary>
    public override string ToString() => _destroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>The process's instance-id counter (<see cref="EngineProcess"/>); objects are made on any thread.</summary>
    private sealed class InstanceIds
    {
        private int _last;

        /// <summary>The next id, unique for the whole process.</summary>
        public int Next() => Interlocked.Increment(ref _last);
    }
}
