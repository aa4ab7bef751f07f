using System.Collections.Concurrent;

namespace Shoal.Host.Process;

/// <summary>
/// What one host session (one boot, from the start scene's load to the next restart) holds, as the
/// host's folders see it: each service keeps its state of the session in a type of its own, which
/// <see cref="Get{T}"/> makes on first use in the session (the packages, the bundles, the click
/// locks, the manager singletons...). The composition root begins a scope for each session and
/// the one who owns the session attaches itself (<see cref="Attach{T}"/>); <see cref="Current"/>
/// is the scope of the running session. This folder names no other folder of the host, so every
/// folder reaches its session state here instead of through the composition root.
/// </summary>
public sealed class SessionScope
{
    private readonly ConcurrentDictionary<Type, object> _members = new();

    // A scope numbered number: Begin makes it the current one.
    private SessionScope(int number)
    {
        Number = number;
    }

    /// <summary>The running session's scope (a first one, numbered 0, is made on first use).</summary>
    public static SessionScope Current => HostProcess.Current.Get<Slot>().Scope;

    /// <summary>0 for the first session of the process, one more for each restart.</summary>
    public int Number { get; }

    /// <summary>The manager singletons of this session (<c>UIManager.Instance</c>, <c>NetComponent.Instance</c>...).</summary>
    public SessionSingletons Singletons => Get<SessionSingletons>();

    /// <summary>Makes a scope numbered <paramref name="number"/> the current one and returns it; the one before is forgotten.</summary>
    internal static SessionScope Begin(int number)
    {
        var scope = new SessionScope(number);
        HostProcess.Current.Get<Slot>().Scope = scope;
        return scope;
    }

    /// <summary>This session's state of type <typeparamref name="T"/>, made on first use; callable from any thread.</summary>
    public T Get<T>()
        where T : class, new() => (T)_members.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Makes <paramref name="member"/> this session's <typeparamref name="T"/>, for state that is not made on first use (the session's owner).</summary>
    /// <exception cref="InvalidOperationException">The session has a <typeparamref name="T"/> already.</exception>
    public void Attach<T>(T member)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(member);
        if (!_members.TryAdd(typeof(T), member))
        {
            throw new InvalidOperationException("This session has a " + typeof(T).Name + " already.");
        }
    }

    /// <summary>This session's <typeparamref name="T"/> when it has one (made or attached), else null.</summary>
    public T? Find<T>()
        where T : class => _members.TryGetValue(typeof(T), out var member) ? (T)member : null;

    /// <summary>Where the process keeps the running session's scope.</summary>
    private sealed class Slot
    {
        internal SessionScope Scope { get; set; } = new(0);
    }
}
