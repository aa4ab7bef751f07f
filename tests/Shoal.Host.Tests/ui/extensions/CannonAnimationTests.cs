/*
 * Checks aiming, recoil, muzzle flash and callbacks of a cannon whose barrel is a child object.
 * The constructor builds the cannon with short, known times, and each test then calls Fire and
 * steps frames by hand, comparing the barrel's local position with values worked out from those
 * times. Aiming and the start of a shot happen inside Fire; the recoil, the return and the end of
 * the flash need frames.
 */
using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.Tests.UI.Extensions;

public sealed class CannonAnimationTests : IDisposable
{
    private readonly UISandbox _ui = new();
    private readonly CannonAnimation _cannon;
    private readonly SceneObject _flash;

    public CannonAnimationTests()
    {
        var cannon = new SceneObject("cannon");
        cannon.Transform.Position = new Vector3(0, -4, 0);
        var barrel = new SceneObject("barrel", cannon.Transform);
        barrel.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        _flash = new SceneObject("flash", barrel.Transform);
        _cannon = cannon.AddComponent<CannonAnimation>();
        _cannon.Barrel = barrel.Transform;
        _cannon.Muzzle = _flash;
        _cannon.RecoilDistance = 0.2f;
        _cannon.RecoilTime = 0.05f;
        // Recoil and return follow one another, so a whole shot takes 0.05 + 0.15 = 0.2 s.
        _cannon.ReturnTime = 0.15f;
        _cannon.FlashTime = 0.08f;
        _flash.SetActive(false);
    }

    public void Dispose() => _ui.Dispose();

    // The barrel sits at (0, -3.5); its artwork points up, so straight up is 0 and angles turn counter-clockwise.
    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(-5f, -3.5f, 90f)]
    [InlineData(5f, -3.5f, 270f)]
    [InlineData(3f, -0.5f, 315f)]
    public void The_barrel_turns_towards_the_target(float x, float y, float angle)
    {
        // The offset to (3, -0.5) is (3, 3), which is 45 degrees clockwise from up and so reads
        // 315 counter-clockwise.
        _cannon.Fire(new Vector3(x, y, 0));

        Assert.Equal(angle, _cannon.Barrel!.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_shot_kicks_the_barrel_back_along_its_axis_flashes_and_comes_home()
    {
        var fired = 0;
        var ended = 0;
        _cannon.OnFire = () => fired++;
        _cannon.OnFireEnd = () => ended++;
        _cannon.Fire(new Vector3(-5, -3.5f, 0)); // aimed left: the kick goes right
        Assert.Equal(1, fired);
        Assert.True(_flash.ActiveSelf);

        var offsets = new List<float>();
        var flashes = new List<bool>();
        // Twelve frames last 0.3 s, past the end of the shot at 0.2 s, so a second end callback or
        // any later movement would be caught.
        for (var i = 0; i < 12; i++)
        {
            _ui.Frame(0.025);
            offsets.Add(_cannon.Barrel!.LocalPosition.X);
            flashes.Add(_flash.ActiveSelf);
        }

        // 25 ms frames: at the back after two (0.05 s), home after eight (0.2 s).
        Assert.Equal(0.1f, offsets[0], 3);
        Assert.Equal(0.2f, offsets[1], 3);
        Assert.True(offsets[2] < 0.2f && offsets[2] > offsets[3]);
        Assert.Equal(0f, offsets[7], 4);
        Assert.All(offsets.Skip(7), o => Assert.Equal(0f, o, 4));
        Assert.Equal(0.5f, _cannon.Barrel!.LocalPosition.Y, 4);
        // After three frames 75 ms have passed and the flash is still on; the fourth reaches 100
        // ms and finds it off.
        Assert.Equal(new[] { true, true, true, false }, flashes.Take(4)); // 80 ms of flash
        Assert.Equal(1, ended);
        Assert.False(_cannon.IsFiring);
    }

    [Fact]
    public void A_new_shot_starts_from_home()
    {
        _cannon.Fire(new Vector3(0, 10, 0));
        // Takes the barrel to full recoil, 0.3 in local y, so the next shot interrupts it at its
        // farthest point.
        _ui.Frame(0.05);
        _cannon.Fire(new Vector3(0, 10, 0));
        Assert.Equal(new Vector3(0, 0.5f, 0), _cannon.Barrel!.LocalPosition);
        _ui.Frame(0.025);
        // Half the recoil from home gives 0.4; starting from the recoiled position would have
        // given 0.2.
        Assert.Equal(0.5f - 0.1f, _cannon.Barrel.LocalPosition.Y, 3);
    }
}
