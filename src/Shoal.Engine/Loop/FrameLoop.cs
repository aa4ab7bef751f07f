namespace Shoal.Engine;

/// <summary>
/// The frame loop. One engine runs on the main thread (the thread that creates it, on which it
/// installs the <see cref="MainThreadContext"/>); the backend calls <see cref="Step"/> once per
/// displayed frame, tests call it after advancing a <see cref="ManualClock"/> (or use
/// <see cref="RunFrames"/>). Each step runs, in this order:
/// <list type="number">
/// <item>main-thread posts (<see cref="MainThread.RunPending"/>: awaited tasks resume here) and due <see cref="Frames.Delay"/>s;</item>
/// <item>the input step (<see cref="Input"/>);</item>
/// <item>as many fixed steps as the accumulated scaled time asks (at most <see cref="MaxFixedStepsPerFrame"/>):
/// FixedUpdate, then <see cref="Physics"/>;</item>
/// <item>Start of components that have not started, then Update, in the order the components woke;</item>
/// <item>routines (<see cref="Routine"/>);</item>
/// <item>LateUpdate, then <see cref="Renderer"/>, then OnRenderObject;</item>
/// <item>destruction of the objects destroyed during the frame (OnDisable, OnDestroy), a pending
/// scene load (<see cref="Scenes.LoadScene"/>), and about once a second
/// <see cref="StoredSettings.SaveIfDirty"/>.</item>
/// </list>
/// Creating a loop binds it to the calling flow's <see cref="EngineInstance"/> (a fresh one comes from
/// <see cref="EngineInstance.Begin"/> or <see cref="EngineRuntime.BeginTest(IClock)"/>), makes the calling
/// thread the main thread and starts the frame time; each step runs against that instance, whichever
/// flow calls it. The steady-state frame allocates nothing.
/// </summary>
public sealed partial class FrameLoop : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private readonly EngineInstance _engine;
    private double _lastSeconds;
    private double _accumulator;
    private double _lastSettingsSave;
    private bool _settingsSaveFailed;
    private bool _quitRequested;
    private bool _disposed;
    private int _maxFixedSteps = 8;

    /// <summary>
    /// Creates the loop of the calling flow's engine instance (<see cref="EngineInstance.Current"/>)
    /// on the calling thread, which becomes the main thread.
    /// </summary>
    public FrameLoop()
    {
        _previousContext = SynchronizationContext.Current;
        _engine = EngineInstance.Current;
        ObjectDisposedException.ThrowIf(_engine.IsDisposed, _engine);
        MainThread.Install();
        _lastSeconds = EngineClock.Seconds;
        Time.Reset(_lastSeconds);
        _engine.Loop = this;
    }

    /// <summary>The engine that runs the frame loop, or null before one is created.</summary>
    public static FrameLoop? Current => EngineInstance.Current.Loop;

    /// <summary>The engine instance this loop steps.</summary>
    public EngineInstance Engine => _engine;

    /// <summary>The input step (step 2); a null source by default.</summary>
    public IInputSource Input { get; set; } = NullInputSource.Instance;

    /// <summary>The renderer (step 6); a null renderer by default.</summary>
    public IRenderer Renderer { get; set; } = NullRenderer.Instance;

    /// <summary>The physics of each fixed step (step 3); none by default.</summary>
    public IPhysicsStep Physics { get; set; } = NullPhysicsStep.Instance;

    /// <summary>
    /// The most fixed steps one frame runs (8 by default). After a long frame the time beyond that
    /// is dropped, so that a slow frame cannot cause an ever longer one.
    /// </summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedSteps;
        set => _maxFixedSteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one fixed step per frame.");
    }

    /// <summary>How often, in unscaled seconds, changed stored settings are saved (1 by default).</summary>
    public double SettingsSaveInterval { get; set; } = 1.0;

    /// <summary>The step that is running, or <see cref="FramePhase.Idle"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>True while a frame step runs.</summary>
    public bool IsInFrame => Phase != FramePhase.Idle;

    /// <summary>True once the application has quit: <see cref="Step"/> does nothing any more.</summary>
    public bool HasQuit => Application.HasQuit;

    /// <summary>
    /// Runs one frame (see the class summary). Returns false, doing nothing, once the application
    /// has quit. Must be called on the main thread and not from inside a frame.
    /// </summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ObjectDisposedException.ThrowIf(_engine.IsDisposed, _engine);
        // The frame's many reads of the static names find this loop's instance on the thread itself,
        // whichever flow steps it.
        var outerEngine = EngineInstance.Run(_engine);
        try
        {
            return StepFrame();
        }
        finally
        {
            EngineInstance.EndRun(outerEngine);
        }
    }

    /// <summary>
    /// Test helper: advances the installed <see cref="ManualClock"/> by <paramref name="secondsPerFrame"/>
    /// and steps, <paramref name="count"/> times (stopping early if the application quits).
    /// </summary>
    public void RunFrames(int count, double secondsPerFrame)
    {
        if (EngineClock.Source is not ManualClock clock)
        {
            throw new InvalidOperationException("RunFrames needs a ManualClock installed with EngineClock.Use.");
        }

        for (var i = 0; i < count; i++)
        {
            clock.AdvanceSeconds(secondsPerFrame);
            if (!Step())
            {
                return;
            }
        }
    }

    /// <summary>Stops being the current engine and gives the thread its previous synchronization context back.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (ReferenceEquals(_engine.Loop, this))
        {
            _engine.Loop = null;
        }

        if (SynchronizationContext.Current is MainThreadContext)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    /// <summary>Asks to quit at the end of the running frame.</summary>
    internal void DeferQuit() => _quitRequested = true;

    private bool StepFrame()
    {
        if (Application.HasQuit)
        {
            return false;
        }

        if (Phase != FramePhase.Idle)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("Frames run on the main thread only (the thread that created the engine).");
        }

        // Inside a frame the main thread's context is the current one, whatever the caller installed
        // meanwhile (a test runner's own context, say): awaits begun in the frame resume in a later
        // frame's first step, and fire-and-forget work started here belongs to the frame loop.
        var callerContext = SynchronizationContext.Current;
        var mainContext = MainThread.Context;
        if (mainContext is not null && !ReferenceEquals(callerContext, mainContext))
        {
            SynchronizationContext.SetSynchronizationContext(mainContext);
        }

        try
        {
            RunFrame();
        }
        finally
        {
            Phase = FramePhase.Idle;
            Time.InFixedStep = false;
            if (!ReferenceEquals(SynchronizationContext.Current, callerContext))
            {
                SynchronizationContext.SetSynchronizationContext(callerContext);
            }
        }

        if (_quitRequested)
        {
            _quitRequested = false;
            Application.QuitNow();
        }

        return true;
    }

    private void RunFrame()
    {
        var now = EngineClock.Seconds;
        var delta = Math.Max(0.0, now - _lastSeconds);
        _lastSeconds = now;
        Time.BeginFrame(delta);
        var frame = Time.FrameCount;

        Phase = FramePhase.Posts;
        MainThread.RunPending();
        Frames.CompleteDue(frame);

        Phase = FramePhase.Input;
        try
        {
            Input.ProcessInput();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Phase = FramePhase.FixedSteps;
        RunFixedSteps(delta * Time.TimeScale);

        Phase = FramePhase.Update;
        RunStarts();
        RunFrameCallbacks(World.Updates, ScriptCallbacks.Update);

        Phase = FramePhase.Routines;
        RoutineRunner.ResumeAll(frame);

        Phase = FramePhase.LateUpdate;
        RunFrameCallbacks(World.LateUpdates, ScriptCallbacks.LateUpdate);

        Phase = FramePhase.Render;
        try
        {
            Renderer.Render();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        RunFrameCallbacks(World.RenderObjects, ScriptCallbacks.RenderObject);

        Phase = FramePhase.Destruction;
        Destruction.ProcessQueue();
        Scenes.ApplyPendingLoad();
        Destruction.ProcessQueue();
        World.Compact();
        SaveSettingsPeriodically();
    }
}
