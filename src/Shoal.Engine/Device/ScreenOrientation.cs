namespace Shoal.Engine.Device;

/// <summary>Screen orientations, with the codes scripts use.</summary>
public enum ScreenOrientation
{
    /// <summary>Not known.</summary>
    Unknown = 0,

    /// <summary>Upright portrait.</summary>
    Portrait = 1,

    /// <summary>Portrait, upside down.</summary>
    PortraitUpsideDown = 2,

    /// <summary>Landscape, the device turned left.</summary>
    LandscapeLeft = 3,

    /// <summary>Landscape, the device turned right.</summary>
    LandscapeRight = 4,

    /// <summary>Follows the device.</summary>
    AutoRotation = 5,
}
