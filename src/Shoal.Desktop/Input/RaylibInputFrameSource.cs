using Raylib_cs;

namespace Shoal.Desktop.Input;

/// <summary>Reads the window's mouse and keyboard state, which the window library polls once per presented frame.</summary>
public sealed class RaylibInputFrameSource : IInputFrameSource
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] PlainKeys =
    [
        (KeyboardKey.Escape, EditKey.Escape),
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter),
        (KeyboardKey.Tab, EditKey.Tab),
    ];

    private static readonly (KeyboardKey Key, EditKey Edit)[] ControlChords =
    [
        (KeyboardKey.A, EditKey.SelectAll),
        (KeyboardKey.C, EditKey.Copy),
        (KeyboardKey.X, EditKey.Cut),
        (KeyboardKey.V, EditKey.Paste),
    ];

    private static readonly (MouseButton Button, MouseButtons Flag)[] Buttons =
    [
        (MouseButton.Left, MouseButtons.Left),
        (MouseButton.Right, MouseButtons.Right),
        (MouseButton.Middle, MouseButtons.Middle),
    ];

    /// <inheritdoc />
    public InputFrame Take()
    {
        MouseButtons down = 0, pressed = 0, released = 0;
        foreach (var (button, flag) in Buttons)
        {
            down |= Raylib.IsMouseButtonDown(button) ? flag : 0;
            pressed |= Raylib.IsMouseButtonPressed(button) ? flag : 0;
            released |= Raylib.IsMouseButtonReleased(button) ? flag : 0;
        }

        var text = new List<int>();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            text.Add(c);
        }

        var keys = new List<EditKey>();
        foreach (var (key, edit) in PlainKeys)
        {
            if (Raylib.IsKeyPressed(key) || (edit != EditKey.Escape && Raylib.IsKeyPressedRepeat(key)))
            {
                keys.Add(edit);
            }
        }

        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control)
        {
            foreach (var (key, edit) in ControlChords)
            {
                if (Raylib.IsKeyPressed(key))
                {
                    keys.Add(edit);
                }
            }
        }

        return new InputFrame
        {
            Pointer = Raylib.GetMousePosition(),
            Down = down,
            Pressed = pressed,
            Released = released,
            Wheel = Raylib.GetMouseWheelMoveV(),
            Text = text,
            Keys = keys,
            Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        };
    }
}
