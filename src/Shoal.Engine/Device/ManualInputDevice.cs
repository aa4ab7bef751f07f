using System.Numerics;
using System.Text;

namespace Shoal.Engine;

/// <summary>
/// Input fed by hand: tests (and the desktop window) move the pointer, press and release buttons,
/// turn the wheel, press keys and type text between frames; the engine reads it in the next frame.
/// </summary>
public sealed class ManualInputDevice : IInputDevice
{
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly StringBuilder _typed = new();
    private string _typedText = string.Empty;

    /// <inheritdoc />
    public Vector2 PointerPosition { get; private set; }

    /// <inheritdoc />
    public bool HasPointer { get; set; } = true;

    /// <inheritdoc />
    public Vector2 ScrollDelta { get; private set; }

    /// <inheritdoc />
    public string TypedText => _typedText;

    /// <summary>Moves the pointer.</summary>
    public void MoveTo(Vector2 position) => PointerPosition = position;

    /// <summary>Moves the pointer.</summary>
    public void MoveTo(float x, float y) => PointerPosition = new Vector2(x, y);

    /// <summary>Holds a button down.</summary>
    public void Press(PointerButton button = PointerButton.Left) => _buttons[(int)button] = true;

    /// <summary>Lets a button go.</summary>
    public void Release(PointerButton button = PointerButton.Left) => _buttons[(int)button] = false;

    /// <summary>Turns the wheel (adds to this frame's movement).</summary>
    public void Scroll(Vector2 delta) => ScrollDelta += delta;

    /// <summary>Presses a key this frame (and holds it until <see cref="ReleaseKey"/> when <paramref name="hold"/>).</summary>
    public void PressKey(Key key, bool hold = false)
    {
        _pressed.Add(key);
        if (hold)
        {
            _held.Add(key);
        }
    }

    /// <summary>Lets a held key go.</summary>
    public void ReleaseKey(Key key) => _held.Remove(key);

    /// <summary>Types text this frame.</summary>
    public void Type(string text)
    {
        _typed.Append(text);
        _typedText = _typed.ToString();
    }

    /// <inheritdoc />
    public bool IsButtonHeld(PointerButton button) => (uint)button < 3 && _buttons[(int)button];

    /// <inheritdoc />
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    /// <inheritdoc />
    public bool IsKeyHeld(Key key) => _held.Contains(key) || _pressed.Contains(key);

    /// <inheritdoc />
    public void EndFrame()
    {
        _pressed.Clear();
        ScrollDelta = Vector2.Zero;
        if (_typed.Length > 0)
        {
            _typed.Clear();
            _typedText = string.Empty;
        }
    }
}
