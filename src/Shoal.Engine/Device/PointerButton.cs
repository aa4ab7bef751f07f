namespace Shoal.Engine;

/// <summary>A pointer button: the mouse's buttons, or a touch as <see cref="Left"/>.</summary>
public enum PointerButton
{
    /// <summary>Left mouse button or a touch.</summary>
    Left = 0,

    /// <summary>Right mouse button.</summary>
    Right = 1,

    /// <summary>Middle mouse button.</summary>
    Middle = 2,
}
