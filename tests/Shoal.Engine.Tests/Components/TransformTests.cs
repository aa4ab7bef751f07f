/*
 * Tests the transform tree: how local values combine into world values, what reparenting keeps,
 * how Euler angles convert to quaternions and back, and how children are ordered and found by
 * path. Vectors are compared through Near, because rotations leave small float errors. The last
 * test also follows the enable and disable callbacks, which Recorder writes to a journal shared
 * through a static member.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Components;

public sealed class TransformTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_composes_parent_translation_rotation_and_scale()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scaled to 2 along X, turned 90 degrees about Z (X goes to Y), moved by 10 along X.
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAngles);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The object's own position is the origin of its own space, so the inverse transform adds
        // zero here.
        Near(child.LocalPosition, child.InverseTransformPoint(child.Position) + child.LocalPosition);

        parent.LocalPosition = new Vector3(0, 5, 0);
        // The rotated and scaled offset (0, 2, 0) is unchanged, so moving the parent to (0, 5, 0)
        // gives (0, 7, 0).
        Near(new Vector3(0, 7, 0), child.Position);

        // Writing a world position is solved back to a local one; the parent's own position
        // therefore gives zero.
        child.Position = new Vector3(0, 5, 0);
        Near(Vector3.Zero, child.LocalPosition);
    }

    [Fact]
    public void SetParent_keeps_world_values_or_local_values_as_asked()
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(3, 4, 5);
        a.LocalEulerAngles = new Vector3(0, 90, 0);
        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 1, 1);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), b.Position);
        Near(Vector3.Zero, b.EulerAngles);

        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), c.LocalPosition);
        // Turning (1, 0, 0) by 90 degrees about Y gives (0, 0, -1), which added to (3, 4, 5) is
        // (3, 4, 4).
        Near(new Vector3(3, 4, 4), c.Position);

        // Without the second argument the world position is kept, and an object with no parent
        // becomes a root of the active scene.
        c.SetParent(null);
        Near(new Vector3(3, 4, 4), c.Position);
        Assert.Contains(c.SceneObject, Scenes.ActiveScene.GetRootObjects());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(89, 270, 5)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 120, 0)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // The rotations are compared, not the angles: at x = 90 or 270 the Y and Z turns share an
        // axis, so different angles can mean the same rotation. Abs is needed because q and -q are
        // the same rotation too.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Euler.FromQuaternion(q)}");
        var angles = Euler.FromQuaternion(q);
        Assert.All(new[] { angles.X, angles.Y, angles.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Euler_angles_read_back_as_set_away_from_the_poles()
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(30, 45, 60);
        Near(new Vector3(30, 45, 60), t.LocalEulerAngles, 1e-3f);
        t.LocalEulerAngles = new Vector3(-10, 0, 0);
        // Angles read back in the range 0 to 360, so -10 returns as 350.
        Near(new Vector3(350, 0, 0), t.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Children_are_ordered_found_by_path_and_reordered()
    {
        var root = new SceneObject("root").Transform;
        var panel = new SceneObject("Panel", root).Transform;
        var first = new SceneObject("Button", panel).Transform;
        var second = new SceneObject("Button", panel).Transform;
        var label = new SceneObject("Label", second).Transform;
        // Find must still see through an inactive object, so the lookups below run with the panel
        // switched off.
        panel.SceneObject.SetActive(false);

        Assert.Same(first, root.Find("Panel/Button"));
        // Find takes the first child with a matching name and does not go back to try the second
        // Button, which is the one holding the label.
        Assert.Null(root.Find("Panel/Button/Label"));
        Assert.Null(root.Find("Panel/Missing"));
        Assert.Null(root.Find(""));
        Assert.Equal("root/Panel/Button/Label", label.GetPath());

        // With this Button now first, the same path that gave null reaches the label.
        second.SetAsFirstSibling();
        Assert.Same(label, root.Find("Panel/Button/Label"));
        Assert.Equal(0, second.GetSiblingIndex());
        Assert.Equal(1, first.GetSiblingIndex());
        // A negative index is clamped to the first place.
        first.SetSiblingIndex(-5);
        Assert.Same(first, panel.GetChild(0));

        // The label is a descendant of root, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(label));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_enables()
    {
        // The journal outlives a single test, so older entries must go before the exact sequence
        // is compared.
        Recorder.Journal.Clear();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var obj = new SceneObject("obj");
        Recorder.On(obj, "R");
        obj.Transform.SetParent(hidden.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(null);
        Assert.True(obj.ActiveInHierarchy);
        // Awake runs once, while each move in or out of the inactive parent adds only an enable or
        // disable entry.
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "R.OnDisable", "R.OnEnable" }, Recorder.Journal);
    }
}
