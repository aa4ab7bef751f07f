namespace Shoal.Engine;

/// <summary>
/// A list of resets of static state, each with its owner type, phase and scope. A restart runs the
/// <see cref="ResetScope.Restart"/> entries, a reset for tests runs all of them; both in phase order,
/// and within a phase in the order of registration. Registries can be joined
/// (<see cref="Include"/>): the host's runtime drives the engine's registry through its own.
/// Main thread only.
/// </summary>
public sealed class LifetimeRegistry
{
    private readonly List<LifetimeEntry> _entries = [];
    private readonly List<LifetimeRegistry> _included = [];

    /// <summary>The registry's own entries, in registration order.</summary>
    public IReadOnlyList<LifetimeEntry> Entries => _entries;

    /// <summary>Every entry of this registry and of the included ones, in the order they run.</summary>
    public IReadOnlyList<LifetimeEntry> Ordered
    {
        get
        {
            var all = new List<(LifetimeEntry Entry, int Index)>();
            Collect(all, []);
            // A stable sort: within a phase the order of registration (included registries first) holds.
            return [.. all.OrderBy(item => (int)item.Entry.Phase).ThenBy(item => item.Index).Select(item => item.Entry)];
        }
    }

    /// <summary>Registers a reset of <paramref name="owner"/>'s static state.</summary>
    public LifetimeRegistry Register(Type owner, ResetPhase phase, ResetScope scope, string name, Action reset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        _entries.Add(new LifetimeEntry(owner, phase, scope, name, reset));
        return this;
    }

    /// <summary>Registers a reset that every restart runs.</summary>
    public LifetimeRegistry OnRestart(Type owner, ResetPhase phase, string name, Action reset) =>
        Register(owner, phase, ResetScope.Restart, name, reset);

    /// <summary>Registers a reset that only a reset for tests runs (state that lives for the process).</summary>
    public LifetimeRegistry OnTestReset(Type owner, ResetPhase phase, string name, Action reset) =>
        Register(owner, phase, ResetScope.Tests, name, reset);

    /// <summary>Runs <paramref name="other"/>'s entries together with this registry's, merged by phase.</summary>
    public LifetimeRegistry Include(LifetimeRegistry other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this) || _included.Contains(other))
        {
            return this;
        }

        _included.Add(other);
        return this;
    }

    /// <summary>True when a restart puts <paramref name="type"/>'s static state back (a restart entry owns it or a type it is nested in).</summary>
    public bool ResetsOnRestart(Type type)
    {
        var owners = Ordered.Where(entry => entry.Scope == ResetScope.Restart).Select(entry => entry.Owner).ToHashSet();
        for (var current = type; current is not null; current = current.DeclaringType)
        {
            // A generic type's statics count as owned when any of its constructed forms is registered.
            if (owners.Contains(current) || owners.Any(owner => owner.IsGenericType && owner.GetGenericTypeDefinition() == current))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the restart's resets in order.</summary>
    public void RunRestart() => RunWhere(entry => entry.Scope == ResetScope.Restart);

    /// <summary>Runs every reset in order, for a fresh test.</summary>
    public void RunAll() => RunWhere(_ => true);

    /// <summary>
    /// Runs the resets that <paramref name="include"/> picks, in order. Every picked reset runs even
    /// when an earlier one throws; the failures are then thrown together.
    /// </summary>
    public void RunWhere(Func<LifetimeEntry, bool> include)
    {
        ArgumentNullException.ThrowIfNull(include);
        List<Exception>? failures = null;
        foreach (var entry in Ordered)
        {
            if (!include(entry))
            {
                continue;
            }

            try
            {
                entry.Reset();
            }
            catch (Exception e)
            {
                // One service failing to let go must not keep the others: every reset runs, then the failures are reported together.
                (failures ??= []).Add(new InvalidOperationException($"Reset \"{entry.Name}\" of {entry.Owner.Name} failed: {e.Message}", e));
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("Some services failed to reset.", failures);
        }
    }

    private void Collect(List<(LifetimeEntry Entry, int Index)> into, HashSet<LifetimeRegistry> seen)
    {
        if (!seen.Add(this))
        {
            return;
        }

        foreach (var other in _included)
        {
            other.Collect(into, seen);
        }

        foreach (var entry in _entries)
        {
            into.Add((entry, into.Count));
        }
    }
}
