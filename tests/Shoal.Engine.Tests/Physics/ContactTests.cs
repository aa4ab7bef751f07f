/*
 * Checks which 2D contact callbacks two colliders get from one fixed step to the next, and what
 * overlap queries and 3D ray casts answer. Body builds a named scene object with a collider, an
 * optional rigidbody and a Listener, and points that listener at the test's one log. A test then
 * moves or destroys objects, calls Step and compares the log exactly, so the order of the
 * callbacks matters and an extra one fails the test.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly List<string> _log = new();

    public ContactTests() => EngineSystems.Install(_engine.Loop);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Trigger and collision callbacks use different words, so a log line shows which kind arrived
    /// as well as who received it: "enter" comes from a trigger, "hit" from a collision.
    /// </summary>
    private sealed class Listener : ScriptComponent, ITriggerHandler2D, ICollisionHandler2D
    {
        public List<string> Log { get; set; } = new();

        public void OnTriggerEnter2D(Collider2D other) => Log.Add($"{Name} enter {other.Name}");

        public void OnTriggerStay2D(Collider2D other) => Log.Add($"{Name} stay {other.Name}");

        public void OnTriggerExit2D(Collider2D other) => Log.Add($"{Name} exit {other.Name}");

        public void OnCollisionEnter2D(Collision2D c) => Log.Add($"{Name} hit {c.Collider.Name}");

        public void OnCollisionStay2D(Collision2D c) => Log.Add($"{Name} touching {c.Collider.Name}");

        public void OnCollisionExit2D(Collision2D c) => Log.Add($"{Name} parted {c.Collider.Name}");
    }

    private T Body<T>(string name, Vector2 at, bool body, bool trigger)
        where T : Collider2D, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        if (body) obj.AddComponent<Rigidbody2D>();
        var c = obj.AddComponent<T>();
        c.IsTrigger = trigger;
        obj.AddComponent<Listener>().Log = _log;
        return c;
    }

    // One fixed step per frame.
    private void Step() => _engine.Frame(Time.FixedDeltaTime);

    [Fact]
    public void A_bullet_passing_a_fish_gets_enter_stay_and_exit_on_both_sides()
    {
        var bullet = Body<CircleCollider2D>("bullet", new Vector2(-3, 0), body: true, trigger: true);
        bullet.Radius = 0.2f;
        var fish = Body<BoxCollider2D>("fish", Vector2.Zero, body: false, trigger: false);
        fish.Size = new Vector2(2, 1);

        Step();
        Assert.Empty(_log);
        bullet.Transform.LocalPosition = new Vector3(-1.1f, 0, 0); // touching the box's left edge zone
        // The circle now reaches x = -1.1 + 0.2 = -0.9, which is 0.1 past the box's left edge at
        // -1. The first step reports the enter and the second, with nothing moved, the stay.
        Step();
        Step();
        bullet.Transform.LocalPosition = new Vector3(3, 0, 0);
        Step();
        Assert.Equal(new[] { "bullet enter fish", "fish enter bullet", "bullet stay fish", "fish stay bullet", "bullet exit fish", "fish exit bullet" }, _log);
    }

    [Fact]
    public void Without_a_body_on_either_side_nothing_is_reported()
    {
        Body<CircleCollider2D>("a", Vector2.Zero, body: false, trigger: true);
        Body<CircleCollider2D>("b", Vector2.Zero, body: false, trigger: true);
        // The two centres coincide, so the empty log comes from the missing rigidbodies and not
        // from distance.
        Step();
        Assert.Empty(_log);
    }

    [Fact]
    public void Solid_colliders_report_collisions_and_a_destroyed_one_ends_the_contact()
    {
        var net = Body<PolygonCollider2D>("net", Vector2.Zero, body: true, trigger: false);
        net.Points = new[] { new Vector2(0, 1), new Vector2(1, -1), new Vector2(-1, -1) };
        var fish = Body<CircleCollider2D>("fish", new Vector2(0, -1.3f), body: false, trigger: false);
        // The circle's top is at -1.3 + 0.35 = -0.95, above the triangle's base at y = -1, so the
        // two overlap by 0.05.
        fish.Radius = 0.35f;
        Step();
        Assert.Equal(new[] { "net hit fish", "fish hit net" }, _log);
        _log.Clear();
        EngineObject.Destroy(fish.SceneObject);
        Step();
        // The second step shows that the contact ends once: the log must still hold a single
        // "parted" line.
        Step();
        Assert.Equal(new[] { "net parted fish" }, _log);
    }

    [Theory]
    [InlineData(0f, 0f, 45f, true)]      // centres together
    [InlineData(1.3f, 0f, 0f, false)]    // a box of half width 1 and a circle of 0.25 apart by 0.05
    [InlineData(1.3f, 0f, 90f, false)]   // turned: half width 0.5 along X
    [InlineData(0.7f, 0.7f, 45f, true)]  // turned 45 degrees, the corner reaches (1.06, 0)
    public void Turned_boxes_overlap_by_their_true_shape(float x, float y, float angle, bool touching)
    {
        var box = Body<BoxCollider2D>("box", Vector2.Zero, body: true, trigger: true);
        box.Size = new Vector2(2, 1);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        var probe = Body<CircleCollider2D>("probe", new Vector2(x, y), body: false, trigger: true);
        probe.Radius = 0.25f;
        // No step runs before the query, so the answer must come from the poses and sizes just
        // set. At (0.7, 0.7) and 45 degrees the circle's centre lies about 0.99 along the box's
        // long axis, inside its half length of 1.
        Assert.Equal(touching, box.IsTouching(probe));
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_box_or_sphere_on_the_mask_layers()
    {
        Layers.NameToLayer("Default");
        var near = new SceneObject("near");
        near.Transform.LocalPosition = new Vector3(0, 0, 5);
        near.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        near.Layer = 8;
        var far = new SceneObject("far");
        far.Transform.LocalPosition = new Vector3(0, 0, 20);
        far.AddComponent<SphereCollider>().Radius = 3f;

        // From z = -10 the box's front face at 5 - 1 = 4 is 14 away, and the sphere's front at 20
        // - 3 = 17 is 27 away.
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        // The full name is needed because a bare Physics would bind to this test namespace.
        Assert.True(Shoal.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.Transform.Name);
        Assert.Equal(14f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The mask clears bit 8, the near box's layer, so the ray goes on to the sphere.
        Assert.True(Shoal.Engine.Physics.Raycast(ray, out hit, 100f, ~(1 << 8)));
        Assert.Equal("far", hit.Transform.Name);
        Assert.Equal(27f, hit.Distance, 3);

        Assert.False(Shoal.Engine.Physics.Raycast(ray, out _, 10f));
        Assert.Equal(2, Shoal.Engine.Physics.RaycastAll(ray).Length);
    }
}
