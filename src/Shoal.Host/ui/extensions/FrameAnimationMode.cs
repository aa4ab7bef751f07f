namespace Shoal.Host.UI.Extensions;

/// <summary>How a frame animation goes on after its last frame.</summary>
public enum FrameAnimationMode
{
    /// <summary>Starts again at the first frame.</summary>
    Loop,

    /// <summary>Stays on the last frame and reports the end.</summary>
    Once,

    /// <summary>Runs back to the first frame, then forward again.</summary>
    PingPong,
}
