using System.Text;
using Raylib_cs;
using Shoal.Engine;

namespace Shoal.Desktop.Input;

/// <summary>Reads the window's mouse and keyboard state, which the window library polls once per presented frame.</summary>
public sealed class RaylibInputFrameSource : IInputFrameSource
{
    // Editing keys repeat while held, as they do in any text field; Escape, the back key, does not.
    private static readonly (KeyboardKey[] Keys, Key Key, bool Repeats)[] KeyMap =
    [
        ([KeyboardKey.Escape], Key.Escape, false),
        ([KeyboardKey.Enter], Key.Return, false),
        ([KeyboardKey.KpEnter], Key.KeypadEnter, false),
        ([KeyboardKey.Tab], Key.Tab, true),
        ([KeyboardKey.Backspace], Key.Backspace, true),
        ([KeyboardKey.Delete], Key.Delete, true),
        ([KeyboardKey.Left], Key.LeftArrow, true),
        ([KeyboardKey.Right], Key.RightArrow, true),
        ([KeyboardKey.Up], Key.UpArrow, true),
        ([KeyboardKey.Down], Key.DownArrow, true),
        ([KeyboardKey.Home], Key.Home, false),
        ([KeyboardKey.End], Key.End, false),
        ([KeyboardKey.LeftShift, KeyboardKey.RightShift], Key.Shift, false),
        ([KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftSuper, KeyboardKey.RightSuper], Key.Control, false),
        ([KeyboardKey.A], Key.A, false),
        ([KeyboardKey.C], Key.C, false),
        ([KeyboardKey.V], Key.V, false),
        ([KeyboardKey.X], Key.X, false),
        ([KeyboardKey.Space], Key.Space, false),
    ];

    private static readonly (MouseButton Button, MouseButtons Flag)[] Buttons =
    [
        (MouseButton.Left, MouseButtons.Left),
        (MouseButton.Right, MouseButtons.Right),
        (MouseButton.Middle, MouseButtons.Middle),
    ];

    private readonly StringBuilder _text = new();

    /// <inheritdoc />
    public InputFrame Take()
    {
        MouseButtons down = 0;
        foreach (var (button, flag) in Buttons)
        {
            down |= Raylib.IsMouseButtonDown(button) ? flag : 0;
        }

        _text.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 0x20 && c != 0x7F && System.Text.Rune.IsValid(c))
            {
                _text.Append(char.ConvertFromUtf32(c));
            }
        }

        var pressed = new List<Key>();
        var held = new List<Key>();
        foreach (var (keys, key, repeats) in KeyMap)
        {
            var isPressed = false;
            var isHeld = false;
            foreach (var k in keys)
            {
                isPressed |= Raylib.IsKeyPressed(k) || (repeats && Raylib.IsKeyPressedRepeat(k));
                isHeld |= Raylib.IsKeyDown(k);
            }

            if (isPressed)
            {
                pressed.Add(key);
            }

            if (isHeld)
            {
                held.Add(key);
            }
        }

        return new InputFrame
        {
            Pointer = Raylib.GetMousePosition(),
            HasPointer = Raylib.IsCursorOnScreen(),
            Down = down,
            Wheel = Raylib.GetMouseWheelMoveV(),
            Text = _text.ToString(),
            Pressed = pressed,
            Held = held,
            CloseRequested = Raylib.WindowShouldClose(),
        };
    }
}
