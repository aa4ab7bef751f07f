namespace Shoal.Desktop.Input;

/// <summary>What kind of thing a <see cref="RawInputEvent"/> is.</summary>
internal enum RawInputKind
{
    /// <summary>A mouse button: <see cref="RawInputEvent.Code"/> is the button, X and Y the pointer then.</summary>
    Button,

    /// <summary>A key: <see cref="RawInputEvent.Code"/> is the window library's key code.</summary>
    Key,

    /// <summary>A typed character: <see cref="RawInputEvent.Code"/> is its code point.</summary>
    Char,

    /// <summary>The wheel: X and Y are the notches turned.</summary>
    Scroll,
}

/// <summary>
/// One event as the window system delivered it, in window pixels. <see cref="Action"/> is 0 for
/// a release, 1 for a press and 2 for a key repeat.
/// </summary>
internal readonly record struct RawInputEvent(RawInputKind Kind, int Code, int Action, float X, float Y);
