namespace Shoal.Desktop.Input;

/// <summary>Where the frame's mouse and keyboard input comes from: the window, or a test's script.</summary>
public interface IInputFrameSource
{
    /// <summary>The input of the frame that is starting.</summary>
    InputFrame Take();
}
