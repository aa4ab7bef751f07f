namespace Shoal.Engine.UI;

/// <summary>The edge a radial fill starts from.</summary>
public enum Origin360
{
    /// <summary>Straight down from the centre.</summary>
    Bottom = 0,

    /// <summary>Right of the centre.</summary>
    Right = 1,

    /// <summary>Straight up.</summary>
    Top = 2,

    /// <summary>Left of the centre.</summary>
    Left = 3,
}
