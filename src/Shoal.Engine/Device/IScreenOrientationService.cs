namespace Shoal.Engine.Device;

/// <summary>The screen orientation the application asks for.</summary>
public interface IScreenOrientationService
{
    /// <summary>The current orientation; setting it asks the platform to turn the screen.</summary>
    ScreenOrientation Orientation { get; set; }
}
