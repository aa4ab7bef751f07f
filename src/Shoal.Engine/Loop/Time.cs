namespace Shoal.Engine;

/// <summary>
/// Frame time, as the frame loop measured it from <see cref="EngineClock"/> at the start of the
/// current frame. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not. Inside a
/// fixed step, <see cref="DeltaTime"/> is the fixed step and <see cref="CurrentTime"/> the fixed time.
/// </summary>
public static class Time
{
    private static State S => EngineInstance.Current.Time;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => InFixedStep ? S.FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds since the previous frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get => S.UnscaledDeltaTime; private set => S.UnscaledDeltaTime = value; }

    /// <summary>The factor between real and game time: 1 normal, 0 paused, 0.5 slow motion.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            }

            S.TimeScale = value;
        }
    }

    /// <summary>The length of a fixed step in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a positive number of seconds.");
            }

            S.FixedDeltaTime = value;
        }
    }

    /// <summary>The number of the current frame: 1 in the first frame step, 0 before it.</summary>
    public static int FrameCount { get => S.FrameCount; private set => S.FrameCount = value; }

    /// <summary>Scaled seconds since the engine started, at the start of this frame (the fixed time inside FixedUpdate).</summary>
    public static float CurrentTime => InFixedStep ? (float)FixedTimeAsDouble : (float)CurrentTimeAsDouble;

    /// <summary><see cref="CurrentTime"/> in double precision (outside fixed steps).</summary>
    public static double CurrentTimeAsDouble { get => S.CurrentTimeAsDouble; private set => S.CurrentTimeAsDouble = value; }

    /// <summary>Unscaled seconds since the engine started, at the start of this frame.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary><see cref="UnscaledTime"/> in double precision.</summary>
    public static double UnscaledTimeAsDouble { get => S.UnscaledTimeAsDouble; private set => S.UnscaledTimeAsDouble = value; }

    /// <summary>Scaled seconds of the fixed steps run so far.</summary>
    public static float FixedTime => (float)FixedTimeAsDouble;

    /// <summary><see cref="FixedTime"/> in double precision.</summary>
    public static double FixedTimeAsDouble { get => S.FixedTimeAsDouble; private set => S.FixedTimeAsDouble = value; }

    /// <summary>Real seconds since the engine started, read from the clock now (it moves within a frame).</summary>
    public static float RealtimeSinceStartup => (float)(EngineClock.Seconds - S.StartSeconds);

    /// <summary>True while the frame loop runs the fixed steps.</summary>
    public static bool InFixedStep { get => S.InFixedStep; internal set => S.InFixedStep = value; }

    /// <summary>The scaled time of this frame, also inside fixed steps.</summary>
    public static float FrameDeltaTime { get => S.FrameDeltaTime; private set => S.FrameDeltaTime = value; }

    internal static void Reset(double startSeconds)
    {
        S.StartSeconds = startSeconds;
        S.TimeScale = 1f;
        S.FixedDeltaTime = 0.02f;
        FrameCount = 0;
        UnscaledDeltaTime = 0f;
        FrameDeltaTime = 0f;
        CurrentTimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        InFixedStep = false;
    }

    internal static void BeginFrame(double unscaledDelta)
    {
        FrameCount++;
        var scaled = unscaledDelta * S.TimeScale;
        UnscaledDeltaTime = (float)unscaledDelta;
        FrameDeltaTime = (float)scaled;
        UnscaledTimeAsDouble += unscaledDelta;
        CurrentTimeAsDouble += scaled;
    }

    internal static void AdvanceFixed() => FixedTimeAsDouble += S.FixedDeltaTime;

    /// <summary>The frame time of one engine instance.</summary>
    internal sealed class State
    {
        internal float TimeScale = 1f;
        internal float FixedDeltaTime = 0.02f;
        internal double StartSeconds;
        internal float UnscaledDeltaTime;
        internal int FrameCount;
        internal double CurrentTimeAsDouble;
        internal double UnscaledTimeAsDouble;
        internal double FixedTimeAsDouble;
        internal bool InFixedStep;
        internal float FrameDeltaTime;
    }
}
