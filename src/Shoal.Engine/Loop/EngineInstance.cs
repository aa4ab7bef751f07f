namespace Shoal.Engine;

/// <summary>
/// The state of one frame loop, in one object: its frame time, the scene world (the registries of
/// awake components, routines, queued destructions, frame delays), the main thread's post queue and
/// the loop and systems that step it. The static names game code and scripts read (<see cref="Time"/>,
/// <see cref="Scenes"/>, <see cref="MainThread"/>, <see cref="Frames"/>...) are thin accessors over
/// <see cref="Current"/>.
/// <para>
/// Each run of a frame loop makes its own instance and disposes it at the end (the desktop's
/// <c>AppHost.Run</c>, every test fixture through <see cref="EngineRuntime.BeginTest(IClock)"/>).
/// <see cref="Enter"/> makes an instance current for the calling flow: the calling thread and
/// whatever work it starts from then on (awaited tasks, worker jobs, timers, threads), so two loops
/// in one process, on two threads, never see each other's state. While a loop runs a frame or its
/// posts, the instance is also kept for that thread alone, so the frame's many reads of the static
/// names cost a thread-local read.
/// </para>
/// </summary>
public sealed partial class EngineInstance : IDisposable
{
    [ProcessLifetime("the instance read where no loop's instance is current: a process that never enters one (the tools, a benchmark) and threads no loop's flow reaches")]
    private static readonly EngineInstance Ambient = new();

    [ProcessLifetime("the instance each flow entered (a test, a run of the app, and the work they start); the holder itself never changes")]
    private static readonly AsyncLocal<EngineInstance?> Entered = new();

    // Set around a frame step and the posts a loop runs, put back afterwards: never outlives them.
    [ThreadStatic]
    [ProcessLifetime("the instance whose frame or posts the calling thread runs at this moment, put back when they end")]
    private static EngineInstance? _running;

    internal readonly Time.State Time = new();
    internal readonly World.State World = new();
    internal readonly RoutineRunner.State Routines = new();
    internal readonly Destruction.State Destruction = new();
    internal readonly Frames.State Frames = new();
    internal MainThreadContext? MainThread;
    internal FrameLoop? Loop;
    internal EngineSystems? Systems;
    private EngineInstance? _enteredOver;
    private bool _disposed;

    /// <summary>
    /// A fresh instance: an empty active scene, no routines or posts, the system clock, silent audio,
    /// a 1920 x 1080 screen. It is not current anywhere until <see cref="Enter"/>.
    /// </summary>
    public EngineInstance()
    {
        ActiveScene = new Scene(Scenes.InitialSceneName) { IsLoaded = true };
        SurvivorsScene = new Scene(Scenes.SurvivorsSceneName) { IsLoaded = true };
        LoadedScenes.Add(ActiveScene);
        SceneSearch.Add(ActiveScene);
        SceneSearch.Add(SurvivorsScene);
    }

    /// <summary>
    /// The instance the engine's static names read: the one whose frame or posts the calling thread
    /// is running, else the one the calling flow entered, else the process's ambient instance.
    /// </summary>
    public static EngineInstance Current => _running ?? Entered.Value ?? Ambient;

    /// <summary>The frame loop stepping this instance, or null before one is created.</summary>
    public FrameLoop? FrameLoop => Loop;

    /// <summary>The engine systems plugged into this instance's loop, or null.</summary>
    public EngineSystems? EngineSystems => Systems;

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>True for the process's ambient instance, which lives for the process (disposing it does nothing).</summary>
    public bool IsAmbient => ReferenceEquals(this, Ambient);

    /// <summary>
    /// Makes a fresh instance current for the calling flow (<see cref="Enter"/>): what a frame loop
    /// of its own starts with. Dispose it when the loop's run ends.
    /// </summary>
    public static EngineInstance Begin()
    {
        var instance = new EngineInstance();
        instance.Enter();
        return instance;
    }

    /// <summary>
    /// Makes this instance current for the calling flow: the calling thread from now on and the
    /// work it starts afterwards. <see cref="Dispose"/> gives the flow the instance it had before.
    /// An instance belongs to one loop, so one flow enters it (the work that flow starts shares it):
    /// entered by a second flow, it remembers only the second flow's previous instance.
    /// </summary>
    public void Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsAmbient)
        {
            throw new InvalidOperationException("The ambient instance is current wherever no other is; it is never entered.");
        }

        var before = Entered.Value;
        if (ReferenceEquals(before, this))
        {
            return;
        }

        _enteredOver = before;
        Entered.Value = this;
    }

    /// <summary>
    /// Ends this instance: its loop and main thread are forgotten, and a flow that entered it gets
    /// the instance it had before. Objects of its world are not called back (a test's or a run's end
    /// destroys what it wants to see destroyed first).
    /// </summary>
    public void Dispose()
    {
        if (_disposed || IsAmbient)
        {
            return;
        }

        _disposed = true;
        Loop = null;
        Systems = null;
        MainThread = null;
        if (ReferenceEquals(Entered.Value, this))
        {
            Entered.Value = _enteredOver is { _disposed: false } previous ? previous : null;
        }

        _enteredOver = null;
    }

    /// <summary>Makes <paramref name="instance"/> the calling thread's running instance; returns the one to put back.</summary>
    internal static EngineInstance? Run(EngineInstance instance)
    {
        var before = _running;
        _running = instance;
        return before;
    }

    /// <summary>Puts back the running instance <see cref="Run"/> returned.</summary>
    internal static void EndRun(EngineInstance? before) => _running = before;
}
