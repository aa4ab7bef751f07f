namespace Shoal.Engine.Rendering;

/// <summary>Something that shows the frame's picture: the desktop window's renderer, or nothing headless.</summary>
public interface IDrawListBackend
{
    /// <summary>Draws the list (called once per frame, on the main thread; the list is reused next frame).</summary>
    void Draw(DrawList frame);
}
