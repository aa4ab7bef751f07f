namespace Shoal.Engine.UI;

/// <summary>The sprites of a sprite-swap transition, per state (none keeps the normal sprite).</summary>
[Serializable]
public sealed class SpriteState
{
    /// <summary>Sprite while the pointer is over it.</summary>
    public Sprite? HighlightedSprite;

    /// <summary>Sprite while pressed.</summary>
    public Sprite? PressedSprite;

    /// <summary>Sprite while selected.</summary>
    public Sprite? SelectedSprite;

    /// <summary>Sprite while not interactable.</summary>
    public Sprite? DisabledSprite;
}
