namespace Shoal.Engine.Device;

/// <summary>A screen that does not turn: it remembers the orientation asked for (landscape left at start, as the game is held).</summary>
public sealed class FixedScreenOrientation : IScreenOrientationService
{
    /// <inheritdoc />
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
}
