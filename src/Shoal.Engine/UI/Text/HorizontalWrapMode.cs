namespace Shoal.Engine.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines at word boundaries (inside long words when needed).</summary>
    Wrap = 0,

    /// <summary>Runs past the edge.</summary>
    Overflow = 1,
}
