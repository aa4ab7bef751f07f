namespace Shoal.Engine.UI;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; no camera needed.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed in front of its camera at the plane distance, filling the camera's view.</summary>
    ScreenSpaceCamera = 1,
}
