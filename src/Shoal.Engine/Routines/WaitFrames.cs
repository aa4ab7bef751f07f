namespace Shoal.Engine;

/// <summary>Yielded from a routine: resume after this many frames (at least one).</summary>
public sealed class WaitFrames
{
    /// <summary>Waits <paramref name="frames"/> frames; values below 1 wait one frame.</summary>
    public WaitFrames(int frames)
    {
        Frames = Math.Max(1, frames);
    }

    /// <summary>The number of frames.</summary>
    public int Frames { get; }
}
