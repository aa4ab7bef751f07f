namespace Shoal.Engine.UI;

/// <summary>The tints of a colour-tint transition, per state, and how fast it fades.</summary>
[Serializable]
public sealed class ColorBlock
{
    /// <summary>Tint when nothing happens.</summary>
    public Color NormalColor = Color.White;

    /// <summary>Tint while the pointer is over it.</summary>
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Tint while selected.</summary>
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f, 1f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplier of all tints.</summary>
    public float ColorMultiplier = 1f;

    /// <summary>Seconds a change of tint takes (unscaled time).</summary>
    public float FadeDuration = 0.1f;
}
