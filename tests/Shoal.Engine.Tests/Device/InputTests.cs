/*
 * Checks that scripts see the state of a hand-driven input device, frame by frame, through the
 * static Input class. The constructor puts the device in place, and Dispose restores the previous
 * one before the engine ends.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Device;

[Shoal.Testing.ParallelTestClass("its own engine instance (EngineFixture) and nothing of the process's")]
public sealed class InputTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly IInputDevice _previous = Input.Device;
    private readonly ManualInputDevice _device = new();

    public InputTests() => Input.Device = _device;

    public void Dispose()
    {
        Input.Device = _previous;
        _engine.Dispose();
    }

    [Fact]
    public void Scripts_read_the_pointer_and_the_keys_of_the_frame()
    {
        _device.MoveTo(30f, 40f);
        _device.Press(PointerButton.Right);
        _device.PressKey(Key.Escape);
        _engine.Frame();

        Assert.Equal(new Vector2(30f, 40f), Input.PointerPosition);
        Assert.Equal(new Vector3(30f, 40f, 0f), Input.MousePosition);
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButton(0));
        // An index without a button reads as not pressed and does not throw.
        Assert.False(Input.GetMouseButton(7));
        Assert.Equal(0, Input.TouchCount);

        _device.Release(PointerButton.Right);
        _device.Press();
        _engine.Frame();
        // Escape was never released, so this shows that GetKeyDown holds only for the frame of the
        // press. The plain press counts as a touch, which the right button did not.
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.Equal(1, Input.TouchCount);
    }
}
