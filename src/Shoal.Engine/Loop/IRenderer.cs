namespace Shoal.Engine;

/// <summary>
/// Draws the frame. Plug one in with <see cref="FrameLoop.Renderer"/>; it runs once per frame after
/// LateUpdate and before the OnRenderObject callbacks.
/// </summary>
public interface IRenderer
{
    /// <summary>Draws the current state of the loaded scenes.</summary>
    void Render();
}
