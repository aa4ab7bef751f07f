namespace Shoal.Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on the same object (those whose nearest canvas
/// it is). Hits are ordered topmost first: higher sorting order first, then later in the hierarchy.
/// </summary>
public sealed class GraphicRaycaster : ScriptComponent
{
    /// <summary>When true (the default) graphics pointing away from the screen cannot be hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
