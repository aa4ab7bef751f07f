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

    /// <summary>Registers a reset of <paramref name="owner"/>'s static state: of the statics named in <paramref name="fields"/>.</summary>
    public LifetimeRegistry Register(Type owner, ResetPhase phase, ResetScope scope, string name, Action reset, params string[] fields)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        ArgumentNullException.ThrowIfNull(fields);
        _entries.Add(new LifetimeEntry(owner, phase, scope, name, reset, [.. fields]));
        return this;
    }

    /// <summary>Registers a reset that every restart runs, of the statics named in <paramref name="fields"/> (none for a reset that only acts, such as a scene load).</summary>
    public LifetimeRegistry OnRestart(Type owner, ResetPhase phase, string name, Action reset, params string[] fields) =>
        Register(owner, phase, ResetScope.Restart, name, reset, fields);

    /// <summary>Registers a reset that only a reset for tests runs (state that lives for the process).</summary>
    public LifetimeRegistry OnTestReset(Type owner, ResetPhase phase, string name, Action reset, params string[] fields) =>
        Register(owner, phase, ResetScope.Tests, name, reset, fields);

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

    /// <summary>
    /// True when a restart entry of <paramref name="type"/> (for a generic type, of any of its
    /// constructed forms) names its static <paramref name="member"/>: ownership is per member, so a
    /// static added to a type that has a reset is not owned until the reset puts it back and says so.
    /// </summary>
    public bool ResetsOnRestart(Type type, string member)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(member);
        return Ordered.Any(entry => entry.Scope == ResetScope.Restart
                                    && (entry.Owner == type || (entry.Owner.IsGenericType && entry.Owner.GetGenericTypeDefinition() == type))
                                    && entry.Fields.Contains(member, StringComparer.Ordinal));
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
