/*
 * Scans the engine and host assemblies for static state that can change and fails when a member
 * has neither a restart reset naming it nor a process-lifetime mark. The assembly test passes the
 * host's real registry to StaticStateScan. The other two tests check the scan itself: they run it
 * over this test assembly, keep the members declared by Samples, and pass small registries of
 * their own, so the host's registrations don't affect them.
 */
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.App;

/// <summary>Every mutable static of the engine and the host has an owner, member by member: a restart reset that names it or a process-lifetime mark.</summary>
public sealed class StaticStateTests
{
    public static TheoryData<string> Assemblies => new() { "Shoal.Engine", "Shoal.Host" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_mutable_static_is_reset_on_restart_or_lives_for_the_process(string assemblyName)
    {
        var assembly = assemblyName == "Shoal.Engine" ? typeof(FrameLoop).Assembly : typeof(HostRuntime).Assembly;
        // Members are turned into sorted text so that a failure lists them in a stable order, one
        // per line, ready to be claimed.
        var unowned = StaticStateScan.Unowned(assembly, HostRuntime.Registry).Select(member => member.ToString()).Order().ToList();
        Assert.True(unowned.Count == 0, "Mutable statics with no owner (name them in a reset registered with HostRuntime or mark them [ProcessLifetime] with the reason):\n" + string.Join("\n", unowned));
    }

    [Fact]
    public void The_scan_finds_mutable_state_and_skips_what_cannot_change()
    {
        var found = StaticStateScan.MutableStatics(typeof(StaticStateTests).Assembly)
            .Where(member => member.DeclaringType == typeof(Samples))
            .Select(member => member.Member.Name)
            .Order()
            .ToList();
        // A readonly array or dictionary still counts as mutable, since its contents can change:
        // hence Items and Table. The event and the auto-property are reported under their own
        // names. Strings, the read-only list view, the bare lock object, the readonly struct, the
        // delegate and Holder are left out.
        Assert.Equal(["Changed", "Counter", "Items", "Marked", "Mutable", "Property", "Table"], found);
        var unowned = StaticStateScan.Unowned(typeof(StaticStateTests).Assembly, new LifetimeRegistry())
            .Where(member => member.DeclaringType == typeof(Samples))
            .Select(member => member.Member.Name);
        Assert.DoesNotContain("Marked", unowned);
    }

    [Fact]
    public void A_restart_entry_owns_only_the_statics_it_names()
    {
        static List<string> UnownedSamples(LifetimeRegistry registry) =>
            [.. StaticStateScan.Unowned(typeof(StaticStateTests).Assembly, registry).Where(member => member.DeclaringType == typeof(Samples)).Select(member => member.Member.Name).Order()];

        // Naming two members removes just those two from the unowned list. Marked is missing from
        // these lists because of its attribute, not because of the registry.
        var named = new LifetimeRegistry().OnRestart(typeof(Samples), ResetPhase.BootState, "samples", () => { }, nameof(Samples.Counter), nameof(Samples.Property));
        Assert.Equal(["Changed", "Items", "Mutable", "Table"], UnownedSamples(named));
        // Without member names the entry owns nothing, although it gives the type: Counter and
        // Property are back in the list.
        var unnamed = new LifetimeRegistry().OnRestart(typeof(Samples), ResetPhase.BootState, "samples", () => { });
        Assert.Equal(["Changed", "Counter", "Items", "Mutable", "Property", "Table"], UnownedSamples(unnamed));
        // A reset that runs for tests is no owner, even when it names the member, because a
        // restart would leave the value in place.
        var testsOnly = new LifetimeRegistry().OnTestReset(typeof(Samples), ResetPhase.World, "samples", () => { }, nameof(Samples.Counter));
        Assert.Contains("Counter", UnownedSamples(testsOnly));
    }

#pragma warning disable CS0067, CS0169, CS0414, CS0649, IDE0044, IDE0051, IDE0052
    private static class Samples
    {
        public const int Constant = 1;
        public static readonly string Name = "fixed";
        public static readonly int[] Items = [1, 2];
        public static readonly Dictionary<string, int> Table = [];
        public static readonly IReadOnlyList<int> ReadOnlyView = [1];
        public static readonly object Gate = new();
        public static readonly Point Origin = new(0, 0);
        public static readonly Holder Wrapped = new();
        public static readonly Func<int, int> Twice = x => 2 * x;
        public static int Counter;
        public static Point Mutable;
        [ProcessLifetime("a sample that lives for the process")]
        public static int Marked;

        public static event Action? Changed;

        public static int Property { get; set; }

        public static IEnumerable<int> Iterator()
        {
            yield return Counter;
        }
    }

    private readonly record struct Point(int X, int Y);

    private sealed class Holder
    {
        /// <summary>
        /// Readonly and of an immutable type, so nothing reachable through Samples.Wrapped can
        /// change.
        /// </summary>
        private readonly string _text = "x";
    }
#pragma warning restore CS0067, CS0169, CS0414, CS0649, IDE0044, IDE0051, IDE0052
}
