namespace Shoal.Engine.UI;

/// <summary>The edge a horizontal fill starts from.</summary>
public enum OriginHorizontal
{
    /// <summary>The left edge.</summary>
    Left = 0,

    /// <summary>The right edge.</summary>
    Right = 1,
}
