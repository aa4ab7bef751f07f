/*
 * Drives a kinematic body through ten frames of one fixed step each to check the distance its
 * velocity covers, then checks that MovePosition reaches the transform at once and the place holds
 * through a frame at zero velocity.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Physics;

[Shoal.Testing.ParallelTestClass("its own engine instance (EngineFixture) and nothing of the process's")]
public sealed class RigidbodyTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_body_moves_by_its_velocity_on_each_fixed_step_and_to_where_it_is_told()
    {
        var body = new SceneObject("bullet").AddComponent<Rigidbody>();
        Assert.True(body.IsKinematic);
        body.Velocity = new Vector3(100f, 0f, 0f);
        var steps = 0;
        var start = body.Position.X;
        for (var i = 0; i < 10; i++)
        {
            _engine.Frame(Time.FixedDeltaTime);
            // Distance covered over the distance of one step; each pass overwrites it, so the last
            // holds the total.
            steps = (int)MathF.Round((body.Position.X - start) / (100f * Time.FixedDeltaTime));
        }

        Assert.InRange(steps, 9, 10);
        body.MovePosition(new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Transform.Position);
        body.Velocity = Vector3.Zero;
        _engine.Frame(Time.FixedDeltaTime);
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Position);
    }
}
