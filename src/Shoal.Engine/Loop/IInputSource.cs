namespace Shoal.Engine;

/// <summary>
/// The input step of the frame loop: reads the platform's pointer and keys and dispatches pointer
/// events (the event system). Plug one in with <see cref="FrameLoop.Input"/>; it runs once per frame
/// after the main-thread posts and before the fixed steps.
/// </summary>
public interface IInputSource
{
    /// <summary>Processes this frame's input.</summary>
    void ProcessInput();
}
