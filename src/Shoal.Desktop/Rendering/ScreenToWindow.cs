using System.Numerics;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// Turns the engine's screen positions (pixels from the bottom-left, y up) into the window's
/// (pixels from the top-left, y down), scaling when the window's size differs from the size the
/// frame was built for (a resize in flight).
/// </summary>
public readonly struct ScreenToWindow
{
    private readonly float _scaleX;
    private readonly float _scaleY;
    private readonly float _screenHeight;

    /// <summary>Creates the mapping from a screen of <paramref name="screenSize"/> to a window of the given size.</summary>
    public ScreenToWindow(Vector2 screenSize, int windowWidth, int windowHeight)
    {
        _screenHeight = screenSize.Y > 0 ? screenSize.Y : windowHeight;
        _scaleX = screenSize.X > 0 ? windowWidth / screenSize.X : 1f;
        _scaleY = screenSize.Y > 0 ? windowHeight / screenSize.Y : 1f;
    }

    /// <summary>The window position of a screen position.</summary>
    public Vector2 Apply(Vector2 screen) => new(screen.X * _scaleX, (_screenHeight - screen.Y) * _scaleY);

    /// <summary>The horizontal scale from screen to window pixels.</summary>
    public float ScaleX => _scaleX;

    /// <summary>The vertical scale from screen to window pixels.</summary>
    public float ScaleY => _scaleY;
}
