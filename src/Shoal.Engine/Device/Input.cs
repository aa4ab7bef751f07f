using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// The input device the engine reads, for scripts and components that ask directly ("did the back
/// key go down this frame?", "where is the pointer?"). The host installs the window's device at
/// start-up; until then a <see cref="ManualInputDevice"/> with nothing pressed stands in.
/// </summary>
public static class Input
{
    /// <summary>The device in use.</summary>
    public static IInputDevice Device
    {
        get => EngineInstance.Current.InputDevice;
        set => EngineInstance.Current.InputDevice = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True when the key went down this frame (the back key is <see cref="Key.Escape"/>).</summary>
    public static bool GetKeyDown(Key key) => Device.WasKeyPressed(key);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key) => Device.IsKeyHeld(key);

    /// <summary>True while the pointer button is held.</summary>
    public static bool GetButton(PointerButton button) => Device.IsButtonHeld(button);

    /// <summary>True while the mouse button of that number is held: 0 left (or a touch), 1 right, 2 middle; false for other numbers.</summary>
    public static bool GetMouseButton(int button) =>
        button is >= 0 and <= 2 && Device.IsButtonHeld((PointerButton)button);

    /// <summary>The pointer's screen position (pixels from the bottom-left corner).</summary>
    public static Vector2 PointerPosition => Device.PointerPosition;

    /// <summary>The pointer's screen position with z = 0, for code that works in 3-vectors.</summary>
    public static Vector3 MousePosition => new(Device.PointerPosition, 0f);

    /// <summary>False when there is no pointer over the screen.</summary>
    public static bool HasPointer => Device.HasPointer;

    /// <summary>1 while a touch (or the left mouse button) is down over the screen, else 0.</summary>
    public static int TouchCount => Device.HasPointer && Device.IsButtonHeld(PointerButton.Left) ? 1 : 0;

    /// <summary>Wheel movement this frame.</summary>
    public static Vector2 ScrollDelta => Device.ScrollDelta;

    /// <summary>Text typed this frame.</summary>
    public static string InputString => Device.TypedText;
}
