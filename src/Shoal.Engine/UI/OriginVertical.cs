namespace Shoal.Engine.UI;

/// <summary>The edge a vertical fill starts from.</summary>
public enum OriginVertical
{
    /// <summary>The bottom edge.</summary>
    Bottom = 0,

    /// <summary>The top edge.</summary>
    Top = 1,
}
