namespace Shoal.Desktop.Input;

/// <summary>The mouse buttons the desktop maps to pointer events.</summary>
[Flags]
public enum MouseButtons
{
    /// <summary>No button.</summary>
    None = 0,

    /// <summary>The primary button: presses, clicks and drags.</summary>
    Left = 1,

    /// <summary>The secondary button.</summary>
    Right = 2,

    /// <summary>The wheel button.</summary>
    Middle = 4,
}
