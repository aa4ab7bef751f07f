using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// The pointer and keyboard as the event system and scripts read them. The desktop window maps
/// its mouse and keyboard onto one of these; tests use <see cref="ManualInputDevice"/>. Positions
/// are screen pixels from the bottom-left corner, y up. "This frame" is the frame being run.
/// </summary>
public interface IInputDevice
{
    /// <summary>The pointer's position.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>False when there is no pointer over the screen (mouse outside the window, no touch).</summary>
    bool HasPointer { get; }

    /// <summary>True while the button is held (at the end of the input read for this frame).</summary>
    bool IsButtonHeld(PointerButton button);

    /// <summary>
    /// The button presses and releases since the last frame, in the order they happened. The
    /// event system goes through them one by one before it looks at <see cref="IsButtonHeld"/>,
    /// so a click shorter than a frame is still a click. Empty for a device that only knows
    /// which buttons are held.
    /// </summary>
    IReadOnlyList<PointerButtonEvent> ButtonEvents => [];

    /// <summary>Wheel movement this frame (y up is scrolling up).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>True when the key went down this frame.</summary>
    bool WasKeyPressed(Key key);

    /// <summary>True while the key is held (or went down this frame).</summary>
    bool IsKeyHeld(Key key);

    /// <summary>
    /// The key presses (and repeats) and typed text since the last frame, in the order they
    /// happened, so that an input field sees "ab", Backspace, "c" as exactly that even within one
    /// frame. Empty for a device that only knows what went down this frame; readers then go by
    /// <see cref="WasKeyPressed"/> and <see cref="TypedText"/>.
    /// </summary>
    IReadOnlyList<KeyStroke> KeyStrokes => [];

    /// <summary>Text typed this frame (printable characters only; editing keys arrive as keys).</summary>
    string TypedText { get; }
}
