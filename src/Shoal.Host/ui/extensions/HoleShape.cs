namespace Shoal.Host.UI.Extensions;

/// <summary>The shape of a see-through hole.</summary>
public enum HoleShape
{
    /// <summary>A rectangle.</summary>
    Rectangle,

    /// <summary>A circle (its diameter the smaller side of the hole's size).</summary>
    Circle,
}
