namespace Shoal.Host.Process;

/// <summary>
/// The manager singletons of one host session (<see cref="Singleton{T}"/>: the window manager, the
/// network client, the resource manager), one per type. A restart destroys them in its order; the
/// next session starts with none, so the first use there makes a fresh one. Main thread only.
/// </summary>
public sealed class SessionSingletons
{
    private readonly Dictionary<Type, object> _instances = [];

    /// <summary>What a session's singleton offers for its end.</summary>
    public interface IMember
    {
        /// <summary>Releases what the instance holds (its <c>UnInit</c>).</summary>
        void UnInit();
    }

    /// <summary>How many singletons the session holds now.</summary>
    public int Count => _instances.Count;

    /// <summary>The session's instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>()
        where T : class => _instances.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    /// <summary>
    /// Runs <see cref="IMember.UnInit"/> on every instance still held and forgets them all: the end of
    /// a session that no restart ended (a second run in one process). Every instance is released even
    /// when one fails; the failures are then thrown together.
    /// </summary>
    public void DestroyAll()
    {
        var held = _instances.Values.ToList();
        _instances.Clear();
        List<Exception>? failures = null;
        foreach (var instance in held.OfType<IMember>())
        {
            try
            {
                instance.UnInit();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("Some singletons failed to let go.", failures);
        }
    }

    /// <summary>Stores <paramref name="instance"/> as the session's <typeparamref name="T"/>; null forgets it.</summary>
    public void Set<T>(T? instance)
        where T : class
    {
        if (instance is null)
        {
            _instances.Remove(typeof(T));
        }
        else
        {
            _instances[typeof(T)] = instance;
        }
    }
}
