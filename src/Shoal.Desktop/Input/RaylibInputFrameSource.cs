/*
 * Turns the window's mouse and keyboard activity into one InputFrame per call to Take. The
 * constructor tries to install the event hook once, and the outcome fixes for the object's
 * lifetime which of two readers Take uses: one replays the queued events, the other samples the
 * current states. Both share the key and button tables, the character filter and the text buffer,
 * which each call clears before refilling. Taking a frame consumes queued input, so a second call
 * does not see the same events or characters again.
 */
using System.Collections.Frozen;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Shoal.Engine;

namespace Shoal.Desktop.Input;

/// <summary>
/// Reads the window's mouse and keyboard. Buttons, keys, characters and the wheel come as events
/// in the order the window system delivered them (<see cref="GlfwEventHook"/>), so a click or a
/// key tap shorter than a frame is not lost; the held states and the pointer's position are the
/// window library's, which polls once per presented frame. Where the hook cannot be installed,
/// everything is read from those states, and a warning says so once.
/// </summary>
public sealed class RaylibInputFrameSource : IInputFrameSource
{
    // Editing keys repeat while held, as they do in any text field; Escape, the back key, does not.
    [ProcessLifetime("the fixed key table, never written")]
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
        ([KeyboardKey.F5], Key.F5, false),
    ];

    /// <summary>
    /// Used for held buttons only. Button events cast their code straight to PointerButton, so a
    /// button added here also needs the range check in TakeEvents widened.
    /// </summary>
    [ProcessLifetime("the fixed button table, never written")]
    private static readonly (MouseButton Button, MouseButtons Flag)[] Buttons =
    [
        (MouseButton.Left, MouseButtons.Left),
        (MouseButton.Right, MouseButtons.Right),
        (MouseButton.Middle, MouseButtons.Middle),
    ];

    /// <summary>
    /// Flattens KeyMap to one entry per physical key, so LeftShift and RightShift both lead to
    /// Key.Shift. Static fields initialize in textual order, so this must stay below KeyMap, which
    /// would otherwise still be null here.
    /// </summary>
    private static readonly FrozenDictionary<int, (Key Key, bool Repeats)> KeysByCode = KeyMap
        .SelectMany(m => m.Keys.Select(k => ((int)k, (m.Key, m.Repeats))))
        .ToFrozenDictionary(p => p.Item1, p => p.Item2);

    private readonly StringBuilder _text = new();
    private readonly List<RawInputEvent> _events = new();

    /// <summary>Reads the open window's input, through its event hook where it can be installed.</summary>
    public RaylibInputFrameSource()
    {
        var at = Raylib.GetMousePosition();
        var problem = GlfwEventHook.Install(at.X, at.Y);
        IsEventDriven = problem is null;
        if (problem is not null)
        {
            Log.Warning($"Mouse buttons and keys are read once per frame, so presses shorter than a frame are lost: {problem}");
        }
    }

    /// <summary>True when buttons and keys arrive as events; false when they are sampled once per frame.</summary>
    public bool IsEventDriven { get; }

    /// <inheritdoc />
    public InputFrame Take() => IsEventDriven ? TakeEvents() : TakeStates();

    /// <summary>
    /// Builds the frame from the queued events, keeping the order between keys and text in the
    /// strokes. Typing h, i, Backspace, o gives the strokes "hi", Backspace, "o", while Text is
    /// "hio", because Backspace is reported and not applied.
    /// </summary>
    private InputFrame TakeEvents()
    {
        // The event buffer is reused because it stays inside this class; the lists below are new
        // on each call because they are handed out with the frame.
        _events.Clear();
        GlfwEventHook.TakeEvents(_events);
        _text.Clear();
        var pressed = new List<Key>();
        var strokes = new List<KeyStroke>();
        var buttons = new List<PointerButtonEvent>();
        var wheel = Vector2.Zero;
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                // Codes outside 0 to 2 match no case and are dropped. The position is the event's
                // own, which can differ from the frame's Pointer if the mouse moved afterwards.
                case RawInputKind.Button when e.Code is >= 0 and < 3:
                    buttons.Add(new PointerButtonEvent((PointerButton)e.Code, !GlfwEventHook.IsRelease(e), new Vector2(e.X, e.Y)));
                    break;
                // A press (1) always counts, a repeat (2) only for keys marked as repeating:
                // actions 1, 2, 2 give three Backspaces but one Escape. The same key can therefore
                // appear in Pressed more than once.
                case RawInputKind.Key when !GlfwEventHook.IsRelease(e) && KeysByCode.TryGetValue(e.Code, out var key) && (e.Action == 1 || key.Repeats):
                    pressed.Add(key.Key);
                    strokes.Add(KeyStroke.Press(key.Key));
                    break;
                case RawInputKind.Char:
                    // AppendTyped may reject the character, so the length before and after tells
                    // whether anything was added, and how much.
                    var before = _text.Length;
                    AppendTyped(e.Code);
                    if (_text.Length > before)
                    {
                        // Characters in a row make one piece of text.
                        var typed = _text.ToString(before, _text.Length - before);
                        if (strokes.Count > 0 && strokes[^1].IsText)
                        {
                            strokes[^1] = KeyStroke.Typed(strokes[^1].Text + typed);
                        }
                        else
                        {
                            strokes.Add(KeyStroke.Typed(typed));
                        }
                    }

                    break;
                case RawInputKind.Scroll:
                    wheel += new Vector2(e.X, e.Y);
                    break;
            }
        }

        // Held comes from the polled state, not the events, so a key pressed and released between
        // polls can be in Pressed without being in Held.
        var held = new List<Key>();
        foreach (var (keys, key, _) in KeyMap)
        {
            if (keys.Any(k => Raylib.IsKeyDown(k)))
            {
                held.Add(key);
            }
        }

        return new InputFrame
        {
            Pointer = Raylib.GetMousePosition(),
            HasPointer = Raylib.IsCursorOnScreen(),
            Down = HeldButtons(),
            ButtonEvents = buttons,
            Wheel = wheel,
            Text = _text.ToString(),
            Pressed = pressed,
            KeyStrokes = strokes,
            Held = held,
            CloseRequested = Raylib.WindowShouldClose(),
        };
    }

    private static MouseButtons HeldButtons()
    {
        MouseButtons down = 0;
        foreach (var (button, flag) in Buttons)
        {
            down |= Raylib.IsMouseButtonDown(button) ? flag : 0;
        }

        return down;
    }

    /// <summary>
    /// Drops control characters and DEL, which arrive as keys if at all. Rune.IsValid also rejects
    /// surrogates and values above 0x10FFFF, on which ConvertFromUtf32 would throw. A code point
    /// above 0xFFFF, such as 0x1F600, adds two chars.
    /// </summary>
    private void AppendTyped(int c)
    {
        if (c >= 0x20 && c != 0x7F && Rune.IsValid(c))
        {
            _text.Append(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>
    /// Samples the states instead. ButtonEvents and KeyStrokes are not set here, and text and keys
    /// are gathered separately, so their relative order is not known.
    /// </summary>
    private InputFrame TakeStates()
    {
        var down = HeldButtons();
        _text.Clear();
        // Each call removes one character from the library's queue, and 0 means it is empty.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            AppendTyped(c);
        }

        var pressed = new List<Key>();
        var held = new List<Key>();
        foreach (var (keys, key, repeats) in KeyMap)
        {
            // Gathered over all physical keys of the entry first, so pressing both Shift keys adds
            // Key.Shift only once.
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
