using System.Numerics;

namespace Shoal.Desktop.Input;

/// <summary>
/// What the mouse and keyboard did during one frame, in window pixels with the origin at the
/// top-left. Taken once per frame from the window (or scripted by a test) and turned into the
/// engine's pointer events, scroll, typed text and the back key.
/// </summary>
public sealed record InputFrame
{
    /// <summary>A frame in which nothing happened, with the pointer at the origin.</summary>
    public static InputFrame Idle { get; } = new();

    /// <summary>The pointer's position in window pixels.</summary>
    public Vector2 Pointer { get; init; }

    /// <summary>The buttons held at the end of the frame.</summary>
    public MouseButtons Down { get; init; }

    /// <summary>The buttons that went down during the frame.</summary>
    public MouseButtons Pressed { get; init; }

    /// <summary>The buttons that went up during the frame.</summary>
    public MouseButtons Released { get; init; }

    /// <summary>The wheel's movement in notches (y positive away from the person, x positive right).</summary>
    public Vector2 Wheel { get; init; }

    /// <summary>The characters typed, in order (Unicode scalar values).</summary>
    public IReadOnlyList<int> Text { get; init; } = [];

    /// <summary>The editing keys pressed or repeated, in order.</summary>
    public IReadOnlyList<EditKey> Keys { get; init; } = [];

    /// <summary>True while a Shift key is held (extends selections).</summary>
    public bool Shift { get; init; }
}
