using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// The input device the engine reads, for scripts and components that ask directly ("did the back
/// key go down this frame?"). The host installs the window's device at start-up; until then a
/// <see cref="ManualInputDevice"/> with nothing pressed stands in.
/// </summary>
[ProcessLifetime("the input device the platform installed")]
public static class InputState
{
    private static IInputDevice _device = new ManualInputDevice { HasPointer = false };

    /// <summary>The device in use.</summary>
    public static IInputDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True when the key went down this frame (the back key is <see cref="Key.Escape"/>).</summary>
    public static bool GetKeyDown(Key key) => _device.WasKeyPressed(key);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(Key key) => _device.IsKeyHeld(key);

    /// <summary>True while the pointer button is held.</summary>
    public static bool GetButton(PointerButton button) => _device.IsButtonHeld(button);

    /// <summary>The pointer's screen position.</summary>
    public static Vector2 PointerPosition => _device.PointerPosition;
}
