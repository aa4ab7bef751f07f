using System.Numerics;
using Shoal.Engine;

namespace Shoal.Desktop.Input;

/// <summary>
/// What the mouse and keyboard did during one frame, in window pixels with the origin at the
/// top-left. Taken once per frame from the window (or scripted by a test) and handed to the
/// engine through <see cref="DesktopInputDevice"/>.
/// </summary>
public sealed record InputFrame
{
    /// <summary>A frame in which nothing happened, with the pointer at the origin.</summary>
    public static InputFrame Idle { get; } = new();

    /// <summary>The pointer's position in window pixels.</summary>
    public Vector2 Pointer { get; init; }

    /// <summary>False when the pointer is outside the window.</summary>
    public bool HasPointer { get; init; } = true;

    /// <summary>The buttons held at the end of the frame.</summary>
    public MouseButtons Down { get; init; }

    /// <summary>
    /// The button presses and releases during the frame, in order, each with the pointer's
    /// position then (window pixels, like <see cref="Pointer"/>). Empty when the source only knows
    /// <see cref="Down"/>.
    /// </summary>
    public IReadOnlyList<PointerButtonEvent> ButtonEvents { get; init; } = [];

    /// <summary>The wheel's movement in notches (y positive away from the person, x positive right).</summary>
    public Vector2 Wheel { get; init; }

    /// <summary>The printable characters typed, in order.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>The keys that went down (or repeated while held) during the frame, in order.</summary>
    public IReadOnlyCollection<Key> Pressed { get; init; } = [];

    /// <summary>
    /// The key presses (and repeats) and typed text during the frame, in the order they came.
    /// Empty when the source only knows <see cref="Pressed"/> and <see cref="Text"/>.
    /// </summary>
    public IReadOnlyList<KeyStroke> KeyStrokes { get; init; } = [];

    /// <summary>The keys held at the end of the frame.</summary>
    public IReadOnlyCollection<Key> Held { get; init; } = [];

    /// <summary>True when the person asked to close the window.</summary>
    public bool CloseRequested { get; init; }
}
