/*
 * Checks how DesktopInputDevice presents one InputFrame to the engine. Begin takes the frame with
 * the window and screen sizes, scales positions and flips them to a bottom-left origin. EndFrame
 * then drops what belongs to one frame, such as key presses, wheel, text and events, while held
 * keys and buttons stay readable.
 */
using System.Numerics;
using Shoal.Desktop.Input;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Input;

public class DesktopInputDeviceTests
{
    /// <summary>
    /// The y axis is flipped within the window and then scaled. In the second case 720 - 700 gives
    /// 20; in the third the scale is 1920 / 1280 = 1.5, so x is 640 * 1.5 = 960 and y is (720 -
    /// 360) * 1.5 = 540.
    /// </summary>
    [Theory]
    // window x, y (top-left origin) in a 1280 x 720 window; screen size; expected screen position (bottom-left origin)
    [InlineData(0f, 0f, 1280f, 720f, 0f, 720f)]
    [InlineData(100f, 700f, 1280f, 720f, 100f, 20f)]
    [InlineData(640f, 360f, 1920f, 1080f, 960f, 540f)]
    public void The_pointer_is_turned_into_screen_pixels_from_the_bottom_left(float x, float y, float screenW, float screenH, float ex, float ey)
    {
        var device = new DesktopInputDevice();

        device.Begin(new InputFrame { Pointer = new Vector2(x, y) }, new Vector2(1280, 720), new Vector2(screenW, screenH));

        Assert.Equal(new Vector2(ex, ey), device.PointerPosition);
    }

    [Fact]
    public void Buttons_keys_wheel_and_text_are_read_for_one_frame()
    {
        var device = new DesktopInputDevice();
        device.Begin(
            new InputFrame
            {
                Down = MouseButtons.Left | MouseButtons.Middle,
                Wheel = new Vector2(0, -2),
                Text = "鱼a",
                Pressed = [Key.Escape, Key.C],
                Held = [Key.Control],
                HasPointer = false,
            },
            new Vector2(100, 100),
            new Vector2(100, 100));

        Assert.True(device.IsButtonHeld(PointerButton.Left));
        Assert.False(device.IsButtonHeld(PointerButton.Right));
        Assert.True(device.IsButtonHeld(PointerButton.Middle));
        Assert.Equal(new Vector2(0, -2), device.ScrollDelta);
        Assert.Equal("鱼a", device.TypedText);
        Assert.True(device.WasKeyPressed(Key.Escape));
        // C appears only in Pressed, yet it also reads as held. The reverse does not apply:
        // Control, given only as held, does not count as pressed.
        Assert.True(device.IsKeyHeld(Key.C));
        Assert.True(device.IsKeyHeld(Key.Control));
        Assert.False(device.WasKeyPressed(Key.Control));
        Assert.False(device.HasPointer);

        // Ends the frame without a new Begin, so the checks below show what EndFrame itself clears
        // and what it keeps.
        device.EndFrame();

        Assert.False(device.WasKeyPressed(Key.Escape));
        Assert.Equal(Vector2.Zero, device.ScrollDelta);
        Assert.Equal(string.Empty, device.TypedText);
        Assert.True(device.IsKeyHeld(Key.Control));
        Assert.True(device.IsButtonHeld(PointerButton.Left));
    }

    [Fact]
    public void Button_events_and_key_strokes_keep_their_order_for_one_frame_and_positions_become_screen_pixels()
    {
        var device = new DesktopInputDevice();
        device.Begin(
            new InputFrame
            {
                Pointer = new Vector2(10, 10),
                ButtonEvents = [new(PointerButton.Left, true, new Vector2(640, 360)), new(PointerButton.Left, false, new Vector2(650, 300)), new(PointerButton.Right, true, new Vector2(0, 720))],
                KeyStrokes = [KeyStroke.Typed("ab"), KeyStroke.Press(Key.Backspace), KeyStroke.Typed("c")],
            },
            new Vector2(1280, 720),
            new Vector2(1920, 1080));

        // Each event carries its own position, converted like the pointer's: (650, 300) becomes
        // 650 * 1.5 = 975 and (720 - 300) * 1.5 = 630. The press and release stay separate and in
        // order, so a click that starts and ends within one frame is not lost.
        Assert.Equal(
            new PointerButtonEvent[] { new(PointerButton.Left, true, new Vector2(960, 540)), new(PointerButton.Left, false, new Vector2(975, 630)), new(PointerButton.Right, true, new Vector2(0, 0)) },
            device.ButtonEvents);
        // Order matters here: typing ab, deleting and typing c gives ac, while any other order
        // could give a different text.
        Assert.Equal(new[] { KeyStroke.Typed("ab"), KeyStroke.Press(Key.Backspace), KeyStroke.Typed("c") }, device.KeyStrokes);

        device.EndFrame();
        Assert.Empty(device.ButtonEvents);
        Assert.Empty(device.KeyStrokes);
    }
}
