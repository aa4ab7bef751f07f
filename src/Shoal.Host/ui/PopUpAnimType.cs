namespace Shoal.Host.UI;

/// <summary>What a pop-up item animates on its scene object.</summary>
public enum PopUpAnimType
{
    /// <summary>The opacity of everything below the object (through a canvas group).</summary>
    Fade = 0,

    /// <summary>The object's local scale, the same on all three axes.</summary>
    Scale = 1,

    /// <summary>The object's position: the anchored position of a rect transform, else the local position.</summary>
    Move = 2,
}
