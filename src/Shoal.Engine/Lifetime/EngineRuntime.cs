using Shoal.Engine.Device;
using Shoal.Engine.UI;

namespace Shoal.Engine;

/// <summary>
/// The engine's own lifetime registry. The state of the loop (the scene world, the clock, the
/// main-thread queue...) belongs to the <see cref="EngineInstance"/>, which a restart keeps (it
/// destroys scene objects, not the world they live in); the few statics left are the process's
/// tables, caches and platform seams. So the engine's entries are resets for tests; the host's runtime includes this registry in its own and drives it.
/// Engine tests that run without the host call <see cref="BeginTest(IClock)"/> and <see cref="EndTest()"/>:
/// each test gets an engine instance of its own, so tests on two threads do not meet in it.
/// </summary>
[ProcessLifetime("the registry of the engine's resets, built once")]
public static class EngineRuntime
{
    // The clock the running resets install: they run on the calling thread, one call at a time there,
    // while tests on other threads run their own resets with their own clocks.
    [ThreadStatic]
    private static IClock? _clockForReset;

    /// <summary>The engine's resets, in the order they were registered.</summary>
    public static LifetimeRegistry Registry { get; } = Build();

    /// <summary>
    /// Starts a test on a fresh engine instance of its own (<see cref="EngineInstance.Begin"/>), current
    /// for the test's flow: no scene objects, routines, queued destructions or frame delays, the
    /// application not quit or paused, <paramref name="clock"/> (the system clock when null), a fresh
    /// main-thread queue on the calling thread, the headless backends and default screen. The engine's
    /// process-wide seams (the shipped resources folder, the Android bridge) are put back too.
    /// Registered scenes and registered component types stay (they are process-wide tables).
    /// </summary>
    public static void BeginTest(IClock? clock = null) => BeginTest(Registry, clock);

    /// <summary>
    /// <see cref="BeginTest(IClock)"/> with the resets of <paramref name="registry"/> (which includes
    /// this one): a fresh instance is entered, then every entry runs against it.
    /// </summary>
    public static void BeginTest(LifetimeRegistry registry, IClock? clock)
    {
        EngineInstance.Begin();
        RunAll(registry, clock);
    }

    /// <summary>
    /// Ends a test: every reset runs again with the system clock, so nothing the test made (scene
    /// objects, routines, posts, backends) reaches the next one, and the test's engine instance is
    /// disposed (the flow gets the instance it had before); nothing is set up for another test.
    /// </summary>
    public static void EndTest() => EndTest(Registry);

    /// <summary><see cref="EndTest()"/> with the resets of <paramref name="registry"/>.</summary>
    public static void EndTest(LifetimeRegistry registry)
    {
        try
        {
            RunAll(registry, null);
        }
        finally
        {
            EngineInstance.Current.Dispose();
        }
    }

    /// <summary>
    /// Runs every entry of <paramref name="registry"/> (which includes this one) with
    /// <paramref name="clock"/> as the clock the reset installs (the system clock when null), so that
    /// services started afresh after the platform (the timer wheel) start at that clock's time.
    /// </summary>
    public static void RunAll(LifetimeRegistry registry, IClock? clock)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _clockForReset = clock;
        try
        {
            registry.RunAll();
        }
        finally
        {
            _clockForReset = null;
        }
    }

    private static LifetimeRegistry Build()
    {
        var registry = new LifetimeRegistry();
        registry
            .OnTestReset(typeof(Destruction), ResetPhase.World, "queued destructions dropped", Destruction.ResetQueue)
            .OnTestReset(typeof(RoutineRunner), ResetPhase.World, "routines dropped", RoutineRunner.Reset)
            .OnTestReset(typeof(Frames), ResetPhase.World, "frame delays dropped", Frames.Reset)
            .OnTestReset(typeof(Scenes), ResetPhase.World, "loaded scenes dropped", Scenes.ResetLoaded)
            .OnTestReset(typeof(World), ResetPhase.World, "the world's component lists emptied", World.Reset)
            .OnTestReset(typeof(Application), ResetPhase.World, "not quit, not paused", Application.ResetRunState)
            .OnTestReset(typeof(EventSystem), ResetPhase.World, "no current event system", () => EventSystem.Current = null)
            .OnTestReset(typeof(Screen), ResetPhase.Platform, "a 1920 x 1080 screen", () =>
            {
                Screen.SetSize(1920, 1080);
                Screen.ResetSafeArea();
            })
            .OnTestReset(typeof(EngineClock), ResetPhase.Platform, "the test's clock, or the system clock", () => EngineClock.Use(_clockForReset ?? new SystemClock()))
            .OnTestReset(typeof(MainThread), ResetPhase.Platform, "a fresh main-thread queue on this thread", () => MainThread.Install())
            .OnTestReset(typeof(AudioOutput), ResetPhase.Platform, "silent audio", () => AudioOutput.Backend = new SilentAudioBackend())
            .OnTestReset(typeof(AndroidBridge), ResetPhase.Platform, "the headless activity", () =>
            {
                AndroidBridge.Activity = new HeadlessActivity();
                AndroidBridge.MessageSink = new SceneMessageSink();
            })
            .OnTestReset(typeof(BuiltinResources), ResetPhase.Platform, "the shipped resources folder", () => BuiltinResources.Root = null!);
        return registry;
    }
}
