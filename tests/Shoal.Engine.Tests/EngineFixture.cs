namespace Shoal.Engine.Tests;

/// <summary>A fresh frame loop on a manual clock for one test; frames of 10 ms unless told otherwise.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Clock = new ManualClock();
        EngineRuntime.BeginTest(Clock);
        Loop = new FrameLoop();
    }

    public ManualClock Clock { get; }

    public FrameLoop Loop { get; }

    public void Frame(double seconds = 0.01)
    {
        Clock.AdvanceSeconds(seconds);
        Loop.Step();
        Shoal.Testing.DrawListVerify.ThrowIfMismatched(Loop);
    }

    public void Frames(int count, double seconds = 0.01)
    {
        Loop.RunFrames(count, seconds);
        Shoal.Testing.DrawListVerify.ThrowIfMismatched(Loop);
    }

    /// <summary>Ends the test; a draw list mismatch met by a frame stepped directly fails it here, after the cleanup.</summary>
    public void Dispose()
    {
        try
        {
            Shoal.Testing.DrawListVerify.ThrowIfMismatched(Loop);
        }
        finally
        {
            Loop.Dispose();
            EngineRuntime.EndTest();
            Shoal.Testing.TestThread.Leave();
        }
    }
}
