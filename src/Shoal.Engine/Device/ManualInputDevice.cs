using System.Numerics;
using System.Text;

namespace Shoal.Engine;

/// <summary>
/// Input fed by hand: tests move the pointer, press and release buttons, turn the wheel, press
/// keys and type between frames. Presses, wheel and text belong to the next frame that runs
/// (to the running frame when fed during one) and are gone after it.
/// </summary>
public sealed class ManualInputDevice : IInputDevice
{
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<Key> _held = new();
    private readonly Dictionary<Key, int> _pressedInFrame = new();
    private readonly StringBuilder _typed = new();
    private readonly List<PointerButtonEvent> _buttonEvents = new();
    private readonly List<KeyStroke> _strokes = new();
    private int _strokesFrame = -1;
    private int _buttonEventsFrame = -1;
    private int _typedFrame = -1;
    private string _typedText = string.Empty;
    private Vector2 _scroll;
    private int _scrollFrame = -1;

    /// <inheritdoc />
    public Vector2 PointerPosition { get; private set; }

    /// <inheritdoc />
    public bool HasPointer { get; set; } = true;

    /// <inheritdoc />
    public Vector2 ScrollDelta => _scrollFrame == Time.FrameCount ? _scroll : Vector2.Zero;

    /// <inheritdoc />
    // Array.Empty, not []: beside a list, [] would make a new empty list on every read.
    public IReadOnlyList<PointerButtonEvent> ButtonEvents => _buttonEventsFrame == Time.FrameCount ? _buttonEvents : Array.Empty<PointerButtonEvent>();

    /// <inheritdoc />
    public IReadOnlyList<KeyStroke> KeyStrokes => _strokesFrame == Time.FrameCount ? _strokes : Array.Empty<KeyStroke>();

    /// <inheritdoc />
    public string TypedText => _typedFrame == Time.FrameCount ? _typedText : string.Empty;

    /// <summary>Moves the pointer.</summary>
    public void MoveTo(Vector2 position) => PointerPosition = position;

    /// <summary>Moves the pointer.</summary>
    public void MoveTo(float x, float y) => PointerPosition = new Vector2(x, y);

    /// <summary>Holds a button down.</summary>
    public void Press(PointerButton button = PointerButton.Left) => _buttons[(int)button] = true;

    /// <summary>Lets a button go.</summary>
    public void Release(PointerButton button = PointerButton.Left) => _buttons[(int)button] = false;

    /// <summary>
    /// Presses or releases a button at a position as an event of the coming frame, the way a
    /// device that reads its buttons as events reports them; the held state follows the event.
    /// Several in one frame come in the order given.
    /// </summary>
    public void ButtonEvent(PointerButton button, bool down, Vector2 position)
    {
        var frame = TargetFrame;
        if (_buttonEventsFrame != frame)
        {
            _buttonEvents.Clear();
            _buttonEventsFrame = frame;
        }

        _buttonEvents.Add(new PointerButtonEvent(button, down, position));
        _buttons[(int)button] = down;
    }

    /// <summary>Turns the wheel in the coming frame.</summary>
    public void Scroll(Vector2 delta)
    {
        var frame = TargetFrame;
        if (_scrollFrame != frame)
        {
            _scroll = Vector2.Zero;
            _scrollFrame = frame;
        }

        _scroll += delta;
    }

    /// <summary>Presses a key in the coming frame; with <paramref name="hold"/> it stays held until <see cref="ReleaseKey"/>.</summary>
    public void PressKey(Key key, bool hold = false)
    {
        _pressedInFrame[key] = TargetFrame;
        if (hold)
        {
            _held.Add(key);
        }
    }

    /// <summary>
    /// Key presses and text of the coming frame in the order given, the way a device that reads
    /// its keyboard as events reports them (each also counts as pressed, or typed, this frame).
    /// </summary>
    public void Strokes(params KeyStroke[] strokes)
    {
        var frame = TargetFrame;
        if (_strokesFrame != frame)
        {
            _strokes.Clear();
            _strokesFrame = frame;
        }

        foreach (var stroke in strokes)
        {
            _strokes.Add(stroke);
            if (stroke.IsText)
            {
                Type(stroke.Text);
            }
            else
            {
                PressKey(stroke.Key);
            }
        }
    }

    /// <summary>Lets a held key go.</summary>
    public void ReleaseKey(Key key) => _held.Remove(key);

    /// <summary>Types text in the coming frame.</summary>
    public void Type(string text)
    {
        var frame = TargetFrame;
        if (_typedFrame != frame)
        {
            _typed.Clear();
            _typedFrame = frame;
        }

        _typed.Append(text);
        _typedText = _typed.ToString();
    }

    /// <inheritdoc />
    public bool IsButtonHeld(PointerButton button) => (uint)button < 3 && _buttons[(int)button];

    /// <inheritdoc />
    public bool WasKeyPressed(Key key) => _pressedInFrame.TryGetValue(key, out var frame) && frame == Time.FrameCount;

    /// <inheritdoc />
    public bool IsKeyHeld(Key key) => _held.Contains(key) || WasKeyPressed(key);

    private static int TargetFrame => FrameLoop.Current is { IsInFrame: true } ? Time.FrameCount : Time.FrameCount + 1;
}
