/*
 * Tests two timed motions: ParabolaPath, which carries an object along an arc, and SpinWheel,
 * which turns until a chosen sector is under the pointer. A test sets the fields, starts the
 * motion with Fly, FlyTo or Spin, and advances time in steps of 0.05 s. It then checks the
 * transform and that the end was reported once.
 */
using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.Tests.UI.Extensions;

/// <summary>The parabola path and the spin wheel, frame by frame on the manual clock.</summary>
public sealed class MotionTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(0.25, 1.5f, 3f)]     // a quarter of the way: x = 1 + 2 * 0.25, lifted 4 h t (1 - t) = 0.75 h
    [InlineData(0.5, 2f, 4f)]        // the top of the arc, lifted by the full height
    [InlineData(1.0, 3f, 0f)]        // arrived
    public void A_flight_follows_the_arc(double seconds, float x, float y)
    {
        var coin = new SceneObject("coin").AddComponent<ParabolaPath>();
        coin.Height = 4f;
        coin.Duration = 1f;
        coin.Fly(new Vector3(1, 0, 0), new Vector3(3, 0, 0));

        _ui.Run(seconds, 0.05);

        Assert.Equal(x, coin.Transform.Position.X, 3);
        Assert.Equal(y, coin.Transform.Position.Y, 3);
    }

    [Fact]
    public void Arrival_is_reported_once_at_a_target_that_moved_meanwhile()
    {
        var counter = new SceneObject("counter");
        counter.Transform.Position = new Vector3(10, 0, 0);
        var coin = new SceneObject("coin").AddComponent<ParabolaPath>();
        coin.Duration = 0.5f;
        var arrivals = 0;
        coin.OnArrived = () => arrivals++;
        coin.FlyTo(counter.Transform);

        _ui.Run(0.25, 0.05);
        // Halfway through the flight the target jumps. The coin must end at the new place, so the
        // path has to read the target's position during the flight and not just at the start.
        counter.Transform.Position = new Vector3(20, 5, 0);
        _ui.Run(0.5, 0.05);

        Assert.Equal(1, arrivals);
        Assert.False(coin.IsMoving);
        // Compared without a tolerance: the flight must finish exactly on the target.
        Assert.Equal(new Vector3(20, 5, 0), coin.Transform.Position);
    }

    [Theory]
    [InlineData(8, 0, 0f, 0f)]
    [InlineData(8, 3, 0f, 135f)]
    [InlineData(6, 5, 0f, 300f)]
    [InlineData(6, 2, 30f, 150f)]
    public void A_spin_ends_with_the_result_under_the_pointer_after_slowing_down(int sectors, int result, float pointer, float angle)
    {
        var wheel = new SceneObject("wheel").AddComponent<SpinWheel>();
        wheel.SectorCount = sectors;
        wheel.PointerAngle = pointer;
        wheel.Turns = 3;
        wheel.Duration = 2f;
        // An odd starting angle shows that the resting angle does not depend on where the wheel
        // began.
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 77);
        var ends = new List<int>();
        wheel.OnSpinEnd = ends.Add;
        wheel.Spin(result);

        var turned = new List<float>();
        var last = 77f;
        // 45 frames of 0.05 s are 2.25 s, a little over the 2 s spin; the limit keeps a wheel that
        // does not stop from hanging the test.
        for (var i = 0; i < 45 && wheel.IsSpinning; i++)
        {
            _ui.Frame(0.05);
            var now = wheel.Transform.LocalEulerAngles.Z;
            // Adding 360 before the remainder handles the wrap: from 10 to 350 is a turn of 20. It
            // holds while a step stays under a full turn.
            turned.Add((last - now + 360f) % 360f); // clockwise: the angle falls
            last = now;
        }

        Assert.Equal(new[] { result }, ends);
        // The angle is result * 360 / sectors + pointer: sector 2 of 6 with the pointer at 30
        // gives 120 + 30 = 150.
        Assert.Equal(angle, wheel.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(angle, wheel.RestAngle(result), 2);
        // Three whole turns and on: more than 1080 degrees, fast at first and slow at the end.
        Assert.InRange(turned.Sum(), 3 * 360f, 4 * 360f);
        // Uses the last step but one, since the final step may be just a remnant of the motion.
        Assert.True(turned[0] > turned[^2] * 10, $"first step {turned[0]}, last {turned[^2]}");
    }

    [Fact]
    public void A_result_outside_the_wheel_is_refused()
    {
        var wheel = new SceneObject("wheel").AddComponent<SpinWheel>();
        wheel.SectorCount = 6;
        Assert.Throws<ArgumentOutOfRangeException>(() => wheel.Spin(6));
        // The bad result must be refused before the spin starts.
        Assert.False(wheel.IsSpinning);
    }
}
