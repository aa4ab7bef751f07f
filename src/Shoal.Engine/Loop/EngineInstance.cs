namespace Shoal.Engine;

/// <summary>
/// The state of one frame loop, in one object: its frame time, the scene world (the registries of
/// awake components, routines, queued destructions, frame delays), the main thread's post queue and
/// the loop and systems that step it. The static names game code and scripts read (<see cref="Time"/>,
/// <see cref="Scenes"/>, <see cref="MainThread"/>, <see cref="Frames"/>...) are thin accessors over
/// <see cref="Current"/>. The test resets (<see cref="EngineRuntime.BeginTest"/>) and
/// <see cref="EngineRuntime.ResetWorld"/> put the current instance's parts back, one by one.
/// </summary>
public sealed partial class EngineInstance
{
    [ProcessLifetime("the engine instance the running frame loop steps; the engine's static names read it")]
    private static readonly EngineInstance CurrentInstance = new();

    internal readonly Time.State Time = new();
    internal readonly World.State World = new();
    internal readonly RoutineRunner.State Routines = new();
    internal readonly Destruction.State Destruction = new();
    internal readonly Frames.State Frames = new();
    internal MainThreadContext? MainThread;
    internal FrameLoop? Loop;
    internal EngineSystems? Systems;

    private EngineInstance()
    {
    }

    /// <summary>The instance the engine's static names read.</summary>
    public static EngineInstance Current => CurrentInstance;

    /// <summary>The frame loop stepping this instance, or null before one is created.</summary>
    public FrameLoop? FrameLoop => Loop;

    /// <summary>The engine systems plugged into this instance's loop, or null.</summary>
    public EngineSystems? EngineSystems => Systems;
}
