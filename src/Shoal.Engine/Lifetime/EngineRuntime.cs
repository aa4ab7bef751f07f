using Shoal.Engine.Device;
using Shoal.Engine.UI;

namespace Shoal.Engine;

/// <summary>
/// The engine's own lifetime registry. The state of the loop (the scene world, the clock, the
/// main-thread queue...) belongs to the <see cref="EngineInstance"/>, which a restart keeps (it
/// destroys scene objects, not the world they live in); the few statics left are the process's
/// tables, caches and platform seams. So the engine's entries are resets for tests; the host's runtime includes this registry in its own and drives it.
/// Engine tests that run without the host call <see cref="BeginTest"/> and <see cref="EndTest"/>.
/// </summary>
[ProcessLifetime("the registry of the engine's resets, built once")]
public static class EngineRuntime
{
    private static IClock? _clockForReset;

    /// <summary>The engine's resets, in the order they were registered.</summary>
    public static LifetimeRegistry Registry { get; } = Build();

    /// <summary>
    /// Puts the engine back at its start state for a fresh test: no scene objects, routines,
    /// queued destructions or frame delays, the application not quit or paused, <paramref name="clock"/>
    /// (the system clock when null),
    /// a fresh main-thread queue on the calling thread, the headless backends and default screen.
    /// Registered scenes and registered component types stay (they are process-wide tables).
    /// </summary>
    public static void BeginTest(IClock? clock = null) => RunAll(Registry, clock);

    /// <summary>
    /// Ends a test: every reset runs again with the system clock, so nothing the test made (scene
    /// objects, routines, posts, backends) reaches the next one; nothing is set up for another test.
    /// </summary>
    public static void EndTest() => RunAll(Registry, null);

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

    /// <summary>
    /// A fresh world for a new frame loop: no scene objects, routines, queued destructions or frame
    /// delays, the application neither quit nor paused. The platform seams and configuration stay.
    /// A host that runs more than one loop in a process (the desktop's tests) calls this before each.
    /// </summary>
    public static void ResetWorld() => Registry.RunWhere(entry => entry.Phase == ResetPhase.World);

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
