using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.Device;

namespace Shoal.Host.App;

/// <summary>
/// The host's composition root and lifetime registry. <see cref="Install"/> plugs in the backends
/// and seams the one start-up place chose and registers the host's component types for templates;
/// <see cref="Restart"/> releases every service of one boot in the fixed order; <see cref="BeginTest"/>
/// gives a test a fresh process and <see cref="EndTest"/> takes it down again. Every mutable static of the engine and the host is either reset by
/// an entry of <see cref="Registry"/> or marked <see cref="ProcessLifetimeAttribute"/>; a test scans
/// both assemblies and names any that is neither. A new service adds its reset to the list in
/// HostRuntime.Services.cs with the phase it belongs to. Main thread only.
/// </summary>
[ProcessLifetime("the composition root itself: its registry and the installed services")]
public static partial class HostRuntime
{
    /// <summary>The host's services that live for the whole process (<see cref="HostProcess.Current"/>).</summary>
    public static HostProcess Process => HostProcess.Current;

    /// <summary>The host's resets, with the engine's included: what a restart and a reset for tests run, in order.</summary>
    public static LifetimeRegistry Registry { get; } = Build();

    /// <summary>The services installed last (the headless defaults before any <see cref="Install"/>).</summary>
    public static HostServices Services
    {
        get => State.Services;
        private set => State.Services = value;
    }

    /// <summary>
    /// The current boot's session: the one attached to the current <see cref="SessionScope"/> (the
    /// first use in a process makes the first one). The services reach their state of it through the
    /// scope, never through this root.
    /// </summary>
    public static HostSession Session
    {
        get
        {
            var scope = SessionScope.Current;
            return scope.Find<HostSession>() ?? new HostSession(scope, Task.CompletedTask, Hooks());
        }
    }

    /// <summary>Raised when a session's boot is made, before it runs: the start-up place (<c>--exit-after-boot</c>) awaits its outcome.</summary>
    public static event Action<BootSequence>? BootStarted
    {
        add => State.BootStarted += value;
        remove => State.BootStarted -= value;
    }

    /// <summary>How many restarts have run since the last <see cref="Install"/>.</summary>
    public static int RestartCount
    {
        get => State.RestartCount;
        private set => State.RestartCount = value;
    }

    /// <summary>
    /// Plugs in <paramref name="services"/> and registers the host's component types for templates.
    /// The one start-up place calls this once, before the frame loop and the engine's backends
    /// (renderer, input, audio output) are installed; configuration set before it (the data folder,
    /// the resource server) is kept.
    /// </summary>
    public static void Install(HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        RestartCount = 0;
        Services = services;
        TemplateNames.Register();
        LocaleSelector.FollowPackages();
        EntryScene.Register();
        SkipSplashLogo.CancelSplashScreen();
        UIManager.WindowTemplates = services.WindowTemplates;
        UIManager.LuaBehaviours = services.LuaBehaviours ?? LuaWindowLookup.Default;
        AudioManager.AssetAudio = services.AssetAudio;
        UIRoots.Current = services.UIRoots ?? new SceneUIRoots();
        AndroidBridge.Activity = services.Activity ?? new HeadlessActivity();
        // The start scene's controller finds its session (HostSession.Current) from its first frame.
        _ = Session;
    }

    /// <summary>
    /// The in-process restart: sounds stop, the window manager and the network client are destroyed,
    /// the settings, scripts, packages, bundle manifests and bundles are unloaded, the scene is
    /// destroyed except "DDOLGameObject" (and "Canvas" and "LuaManager" with it), the Lua environment
    /// is shut down, and the start scene is loaded again when one is registered. The installed seams,
    /// the persistent managers, files and stored settings are kept.
    /// </summary>
    public static void Restart()
    {
        // The session first: its updates and downloads stop before anything they use goes away,
        // and the next boot waits for their writers.
        var ended = Session;
        var writersStopped = ended.End();
        Registry.RunRestart();
        Begin(ended.Number + 1, writersStopped);
        RestartCount++;
    }

    /// <summary>
    /// Starts the first session of a run (the one start-up place, after <see cref="Install"/>): a
    /// session left by an earlier run in this process is ended first.
    /// </summary>
    public static HostSession BeginSession()
    {
        var ended = Session;
        var writersStopped = ended.End();
        // No restart released what that session held (its window manager, its network client).
        ended.Singletons.DestroyAll();
        return Begin(0, writersStopped);
    }

    /// <summary>
    /// A fresh process for a test, on an engine instance of its own: every registered reset runs (the restart's, then the world, the
    /// process-wide services and the platform seams back at their start state), then
    /// <see cref="Install"/> with the headless services. Every test fixture starts with this one
    /// call, with its clock when it drives time by hand; what a test needs beyond it (a data folder,
    /// a frame loop) it sets up afterwards.
    /// </summary>
    public static void BeginTest(IClock? clock = null)
    {
        Session.End();
        EngineRuntime.BeginTest(Registry, clock);
        Begin(0, Task.CompletedTask);
        State.BootStarted = null;
        Install(new HostServices());
    }

    /// <summary>
    /// Ends a test: the session ends (its module updates and downloads stop), <paramref name="waitForWriters"/>
    /// is handed the task of their writers, to wait on while the test's main-thread queue still runs
    /// (before the test's folders go), then every registered reset runs. Nothing is installed for a
    /// next test: that is <see cref="BeginTest"/>'s.
    /// </summary>
    public static void EndTest(Action<Task>? waitForWriters = null)
    {
        var writers = Session.End();
        try
        {
            waitForWriters?.Invoke(writers);
        }
        finally
        {
            // Also when the wait failed: the next test starts from a clean process all the same.
            EngineRuntime.EndTest(Registry);
            Begin(0, Task.CompletedTask);
            State.BootStarted = null;
        }
    }

    // A fresh scope becomes the current one, with its session.
    private static HostSession Begin(int number, Task previousWritersStopped) =>
        new(SessionScope.Begin(number), previousWritersStopped, Hooks());

    // What a session asks of the root: the scripts' side of it (one per session), the module
    // update the installed services choose when it is asked for (the resource server's by
    // default), the restart, who waits for a boot, and where module updates load what they installed.
    private static SessionHooks Hooks() => new(
        new SessionScripts(),
        module => (Services.ModuleUpdates ?? (name => new AssetBundleModuleUpdate(name)))(module),
        Restart,
        boot => State.BootStarted?.Invoke(boot),
        new ModuleContentLoader());

    private static LifetimeRegistry Build()
    {
        var registry = new LifetimeRegistry();
        registry.Include(EngineRuntime.Registry);
        RegisterServices(registry);
        return registry;
    }

    private static ProcessState State => HostProcess.Current.Get<ProcessState>();

    /// <summary>The runtime's own state as the host process holds it.</summary>
    private sealed class ProcessState
    {
        /// <summary>The services installed last.</summary>
        internal HostServices Services { get; set; } = new();

        /// <summary>How many restarts have run since the last install.</summary>
        internal int RestartCount { get; set; }

        /// <summary>Who waits for a session's boot to be made.</summary>
        internal Action<BootSequence>? BootStarted { get; set; }
    }
}
