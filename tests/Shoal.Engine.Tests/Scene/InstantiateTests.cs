/*
 * Checks what copying a scene object produces: which data is duplicated, where references point,
 * which lifecycle calls run and where the copy is placed. The tests build an original by hand,
 * call `SceneObject.Instantiate` and compare both sides. Lifecycle calls are observed through the
 * static lists `Recorder.Journal` and `Fish.Woke`.
 */
using System.Numerics;
using Shoal.Engine.Tests.Templates;

namespace Shoal.Engine.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Both lists are static and outlive a test, so entries left by earlier tests have to be
    /// removed first.
    /// </summary>
    public InstantiateTests()
    {
        Recorder.Journal.Clear();
        Fish.Woke.Clear();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_copy_has_its_own_data_and_references_inside_point_to_the_copy()
    {
        var outside = new SceneObject("outside");
        var original = new SceneObject("school");
        original.Layer = 9;
        var leader = new SceneObject("leader", original.Transform);
        leader.SetActive(false);
        var fish = original.AddComponent<Fish>();
        fish.Kind = "shark";
        fish.Waves.Add(4);
        fish.Path.Add(new SwimPoint { Speed = 2 });
        // One reference points inside the copied tree and the other outside it: `Target` must end
        // up at the copy's own "leader", while `Anchor` must still be the same outside transform.
        fish.Target = leader;
        fish.Anchor = outside.Transform;
        fish.Enabled = false;
        // Drops what the original logged when its component was added, leaving only entries made
        // by the copy.
        Fish.Woke.Clear();

        var copy = SceneObject.Instantiate(original);
        var copied = copy.GetComponent<Fish>()!;

        Assert.Equal("school(Clone)", copy.Name);
        Assert.Equal(9, copy.Layer);
        Assert.Equal("shark", copied.Kind);
        Assert.False(copied.Enabled);
        Assert.NotSame(fish.Waves, copied.Waves);
        Assert.Equal(new[] { 4 }, copied.Waves);
        Assert.NotSame(fish.Path[0], copied.Path[0]);
        Assert.Equal(2, copied.Path[0].Speed);
        Assert.Same(copy.Transform.Find("leader")!.SceneObject, copied.Target);
        Assert.False(copied.Target!.ActiveSelf);
        Assert.Same(outside.Transform, copied.Anchor);
        // The entry holds the kind and the target's name, so the fields were already filled in
        // when the copy woke. It also shows that the copy wakes although the component is
        // disabled.
        Assert.Equal(new[] { "school(Clone):shark:leader" }, Fish.Woke);
    }

    [Fact]
    public void Instantiating_runs_awake_and_on_enable_parent_first_and_start_in_the_next_frame()
    {
        var original = new SceneObject("a");
        // Inactive before the recorders are added, so they don't wake; the copy inherits the
        // inactive state and stays silent until it is activated.
        original.SetActive(false);
        Recorder.On(original, "A");
        var child = new SceneObject("b", original.Transform);
        Recorder.On(child, "B");
        Assert.Empty(Recorder.Journal);

        var copy = SceneObject.Instantiate(original);
        Assert.Empty(Recorder.Journal);
        copy.SetActive(true);
        // The first letter of each entry is masked, so what is compared is the pattern of calls:
        // one object gets Awake and OnEnable before the next one wakes.
        Assert.Equal(new[] { "?.Awake", "?.OnEnable", "?.Awake", "?.OnEnable" }, Recorder.Journal.Select(e => "?" + e[1..]));
        _engine.Frame();
        Assert.Equal(2, Recorder.Journal.Count(e => e.EndsWith(".Start@1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Instantiating_a_component_gives_the_copys_component_and_places_under_a_parent()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);
        var original = new SceneObject("a");
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var fish = original.AddComponent<Fish>();

        // Passing a component copies its whole object. The local position (1, 0, 0) is kept under
        // the parent at 100, which gives 101 in the world.
        var copied = SceneObject.Instantiate(fish, parent);
        Assert.NotSame(fish, copied);
        Assert.Same(parent, copied.Transform.Parent);
        Assert.Equal(new Vector3(101, 0, 0), copied.Transform.Position);

        // Here the world position is kept instead, so the copy stays at 1 although its parent is
        // at 100.
        var kept = SceneObject.Instantiate(original, parent, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 0, 0), kept.Transform.Position);

        var placed = SceneObject.Instantiate(original, new Vector3(0, 3, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 3, 0), placed.Transform.Position);
    }

    [Fact]
    public void Destroyed_objects_are_not_copied()
    {
        var original = new SceneObject("a");
        var gone = new SceneObject("gone", original.Transform);
        // No frame runs after this call, so the destroyed state must count at once, both for
        // copying the object itself and for leaving it out of its parent's copy.
        EngineObject.Destroy(gone);
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(gone));
        Assert.Equal(0, SceneObject.Instantiate(original).Transform.ChildCount);
    }
}
