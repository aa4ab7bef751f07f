namespace Shoal.Engine;

/// <summary>An axis of a rect: horizontal (X) or vertical (Y).</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
