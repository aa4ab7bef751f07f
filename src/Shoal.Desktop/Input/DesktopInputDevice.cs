using System.Numerics;
using Shoal.Engine;

namespace Shoal.Desktop.Input;

/// <summary>
/// The window's mouse and keyboard as the engine's input device. Once per frame, before the
/// engine reads it, the host hands it the frame's <see cref="InputFrame"/>; positions are turned
/// from window pixels (top-left origin, y down) into screen pixels (bottom-left origin, y up).
/// Escape arrives as <see cref="Key.Escape"/>, the back key.
/// </summary>
public sealed class DesktopInputDevice : IInputDevice
{
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _held = [];
    private readonly List<PointerButtonEvent> _buttonEvents = [];
    private InputFrame _frame = InputFrame.Idle;
    private Vector2 _pointer;

    /// <inheritdoc />
    public Vector2 PointerPosition => _pointer;

    /// <inheritdoc />
    public bool HasPointer => _frame.HasPointer;

    /// <inheritdoc />
    public Vector2 ScrollDelta { get; private set; }

    /// <inheritdoc />
    public IReadOnlyList<PointerButtonEvent> ButtonEvents => _buttonEvents;

    /// <inheritdoc />
    public IReadOnlyList<KeyStroke> KeyStrokes { get; private set; } = [];

    /// <inheritdoc />
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>The frame being read.</summary>
    public InputFrame Frame => _frame;

    /// <summary>
    /// Takes the frame's input. <paramref name="windowSize"/> and <paramref name="screenSize"/> map the
    /// window's pixels onto the engine's screen (they differ only while a resize is being applied).
    /// </summary>
    public void Begin(InputFrame frame, Vector2 windowSize, Vector2 screenSize)
    {
        _frame = frame;
        var sx = windowSize.X > 0 ? screenSize.X / windowSize.X : 1f;
        var sy = windowSize.Y > 0 ? screenSize.Y / windowSize.Y : 1f;
        _pointer = ToScreen(frame.Pointer, windowSize.Y, sx, sy);
        _buttonEvents.Clear();
        foreach (var e in frame.ButtonEvents)
        {
            _buttonEvents.Add(e with { Position = ToScreen(e.Position, windowSize.Y, sx, sy) });
        }

        ScrollDelta = frame.Wheel;
        TypedText = frame.Text;
        KeyStrokes = frame.KeyStrokes;
        _pressed.Clear();
        _pressed.UnionWith(frame.Pressed);
        _held.Clear();
        _held.UnionWith(frame.Held);
    }

    private static Vector2 ToScreen(Vector2 window, float windowHeight, float sx, float sy) => new(window.X * sx, (windowHeight - window.Y) * sy);

    /// <inheritdoc />
    public bool IsButtonHeld(PointerButton button) => button switch
    {
        PointerButton.Left => (_frame.Down & MouseButtons.Left) != 0,
        PointerButton.Right => (_frame.Down & MouseButtons.Right) != 0,
        PointerButton.Middle => (_frame.Down & MouseButtons.Middle) != 0,
        _ => false,
    };

    /// <inheritdoc />
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    /// <inheritdoc />
    public bool IsKeyHeld(Key key) => _held.Contains(key) || _pressed.Contains(key);

    /// <summary>Forgets this frame's button events, key presses, wheel and text (the next <see cref="Begin"/> does so too).</summary>
    public void EndFrame()
    {
        _buttonEvents.Clear();
        _pressed.Clear();
        KeyStrokes = [];
        ScrollDelta = Vector2.Zero;
        TypedText = string.Empty;
    }
}
