
/*
 * Checks the plain singleton's life cycle through a probe that records its Init and UnInit calls
 * in a static list. Creation runs Init and then stores the instance; DestroyInstance runs UnInit
 * and clears it, so the next read starts afresh.
 */
namespace Shoal.Host.Tests.Process;

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// The instance is static and may be left over from an earlier test, so it is destroyed both
    /// before and after each one.
    /// </summary>
    public SingletonTests() => Probe.DestroyInstance();

    public void Dispose() => Probe.DestroyInstance();

    public sealed class Probe : Singleton<Probe>
    {
        public static List<string> Events { get; } = [];

        /// <summary>
        /// HasInstance is sampled inside the call, which is how the list proves that Init runs
        /// before the instance is stored.
        /// </summary>
        public override void Init() => Events.Add(HasInstance ? "init after store" : "init before store");

        public override void UnInit() => Events.Add("uninit");
    }

    [Fact]
    public void Instance_is_created_once_and_Init_runs_before_it_is_stored()
    {
        Probe.Events.Clear();
        var first = Probe.Instance;
        Assert.Same(first, Probe.Instance);
        Assert.Equal(["init before store"], Probe.Events);
    }

    [Fact]
    public void A_second_construction_is_refused_and_the_first_instance_stays()
    {
        var first = Probe.Instance;
        var error = Assert.Throws<InvalidOperationException>(() => new Probe());
        Assert.Equal("This Shoal.Host.Tests.Process.SingletonTests+Probe Singleton Instance is not null !!!", error.Message);
        Assert.Same(first, Probe.Instance);
    }

    [Fact]
    public void DestroyInstance_calls_UnInit_and_the_next_read_creates_a_fresh_instance()
    {
        var first = Probe.Instance;
        // Cleared after the read above, since creating the instance may itself have recorded an
        // Init event.
        Probe.Events.Clear();

        Probe.DestroyInstance();
        Assert.Equal(["uninit"], Probe.Events);
        Assert.False(Probe.HasInstance);

        Probe.DestroyInstance(); // nothing left to destroy
        Assert.Equal(["uninit"], Probe.Events);

        Assert.NotSame(first, Probe.Instance);
        Assert.Equal(["uninit", "init before store"], Probe.Events);
    }
}
