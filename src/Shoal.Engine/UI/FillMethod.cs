namespace Shoal.Engine.UI;

/// <summary>How a filled image shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Fills from the left or the right edge.</summary>
    Horizontal = 0,

    /// <summary>Fills from the bottom or the top edge.</summary>
    Vertical = 1,

    /// <summary>Sweeps around the centre like a clock hand, from the chosen edge.</summary>
    Radial360 = 4,
}
