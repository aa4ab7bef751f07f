/*
 * Checks the object pool: how copies of a template are handed out, parked, reused, pre-warmed and
 * destroyed. Spawn takes a parked copy of the template or makes a new one, and Unspawn deactivates
 * it and parks it under the manager's own transform. Each template has its own pool, whose index
 * GetPoolID returns, and the tests look into that pool's inactiveList to see what is parked and in
 * which order. The manager is a singleton, so the tests that expect a first index of 0 need it to
 * start without pools.
 */
using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.Tests.UI;

public sealed class PoolTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    private static ObjectPoolManager Pools => ObjectPoolManager.Instance;

    /// <summary>Counts the adaptations of its object, and whether the object was active then.</summary>
    public sealed class CountingAdapter : ScriptComponent, IAdapter
    {
        public List<bool> Adapted { get; } = new();

        /// <summary>
        /// Records the active state at the moment of the call, because the order of adapting and
        /// activating cannot be seen afterwards.
        /// </summary>
        public void AdaptOnce() => Adapted.Add(SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Handed_back_objects_are_parked_and_reused_oldest_first()
    {
        var template = new SceneObject("bullet");
        var first = Pools.Spawn(template, _ui.UIParent)!;
        var second = Pools.Spawn(template, _ui.UIParent)!;
        Assert.NotSame(first, second);

        // Handed back in the reverse of the spawning order, so that reuse by parking order can be
        // told from reuse by creation order.
        Pools.Unspawn(second);
        Pools.Unspawn(first);
        var pool = Pools.poolList[Pools.GetPoolID(template)];
        Assert.Equal(new[] { second, first }, pool.inactiveList);
        Assert.False(first.ActiveSelf);
        Assert.Same(Pools.GetOPMTransform(), first.Transform.Parent);

        var reused = Pools.Spawn(template, _ui.UIParent)!;
        Assert.Same(second, reused);
        Assert.True(reused.ActiveSelf);
        Assert.Same(_ui.UIParent, reused.Transform.Parent);
        Assert.Equal(new[] { first }, pool.inactiveList);
    }

    [Fact]
    public void A_spawned_object_is_placed_reset_and_adapted_before_it_is_shown()
    {
        var template = new SceneObject("effect");
        // A scale other than one shows that Spawn resets it instead of keeping the template's.
        template.Transform.LocalScale = new Vector3(3, 3, 3);
        var child = new SceneObject("child", template.Transform);
        // An inactive child must be adapted as well, so the search for adapters cannot stop at
        // active objects.
        child.SetActive(false);
        child.AddComponent<CountingAdapter>();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        var obj = Pools.Spawn(template, new Vector3(10, 20, 0), rotation, _ui.EffectUp)!;
        var adapter = obj.Transform.Find("child")!.SceneObject.GetComponent<CountingAdapter>()!;
        Assert.Equal(new Vector3(10, 20, 0), obj.Transform.LocalPosition);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        // The dot product of two unit quaternions is near 1 when they describe the same rotation,
        // which allows for rounding.
        Assert.True(Quaternion.Dot(rotation, obj.Transform.LocalRotation) > 0.9999f);
        Assert.Single(adapter.Adapted);

        Pools.Unspawn(obj);
        Pools.Spawn(template, _ui.EffectUp);
        Assert.Equal(new[] { false, false }, adapter.Adapted); // each time before activation
    }

    /// <summary>
    /// A count above the maximum is refused as a whole and not cut down to it: 2000 parks nothing,
    /// while 1000 is still accepted.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(1000, 1000)]
    [InlineData(2000, 0)]
    public void Pre_warming_fills_a_pool_up_to_the_count_unless_it_is_above_the_maximum(int count, int parked)
    {
        var template = new SceneObject("coin");
        var id = Pools.New(template, count);

        Assert.Equal(0, id);
        Assert.Equal(parked, Pools.poolList[id].inactiveList.Count);
        Assert.All(Pools.poolList[id].inactiveList, o => Assert.False(o.ActiveSelf));
        // The count is a level to fill up to, not a number to add, so a second call with the same
        // count creates nothing.
        Assert.Equal(id, Pools.New(template, count));
        Assert.Equal(parked, Pools.poolList[id].inactiveList.Count);
    }

    [Fact]
    public void Pre_warming_counts_handed_out_objects_too()
    {
        var template = new SceneObject("coin");
        Pools.Spawn(template, null);
        Pools.Spawn(template, null);
        Pools.New(template, 5);
        // Two objects are out, so filling up to 5 creates 5 - 2 = 3.
        Assert.Equal(3, Pools.poolList[0].inactiveList.Count);
    }

    [Fact]
    public void An_object_no_pool_handed_out_is_destroyed_and_children_go_back_last_first()
    {
        var stranger = new SceneObject("stranger");
        Pools.Unspawn(stranger);
        Assert.True(EngineObject.IsNull(stranger));

        var template = new SceneObject("fish");
        var a = Pools.Spawn(template, _ui.EffectDown)!;
        var b = Pools.Spawn(template, _ui.EffectDown)!;
        Pools.UnspawnChildren(_ui.EffectDown);
        // Handing back gives a child a new parent, so going from last to first leaves the places
        // of the remaining children unchanged.
        Assert.Equal(new[] { b, a }, Pools.poolList[0].inactiveList);

        // A null parent is logged as an error and does not throw.
        Pools.UnspawnChildren(null);
        Assert.Contains("UnspawnChildren parent == null", _ui.Logged.Errors);
    }

    [Fact]
    public void Spawning_nothing_is_logged_and_ClearAll_destroys_every_pooled_object()
    {
        // The cast picks the overload, since a template can be a SceneObject or an ObjectTemplate
        // and a bare null fits both.
        Assert.Null(Pools.Spawn((SceneObject?)null, null));
        Assert.Contains("NullReferenceException: obj unspecified", _ui.Logged.Infos);

        var template = ObjectTemplate.Parse("""{ "name": "spark" }""", "spark");
        var out1 = Pools.Spawn(template, _ui.EffectUp)!;
        var parked = Pools.Spawn(template, _ui.EffectUp)!;
        Pools.Unspawn(parked);
        Assert.Equal(0, Pools.GetPoolID(template));
        // -1 means that the template has no pool.
        Assert.Equal(-1, Pools.GetPoolID(new SceneObject("other")));

        Pools.ClearAll();
        // Objects still in use are destroyed together with the parked ones, so references to
        // spawned objects are dead after ClearAll.
        Assert.True(EngineObject.IsNull(out1) && EngineObject.IsNull(parked));
        Assert.Empty(Pools.poolList);
        Assert.Equal(-1, Pools.GetPoolID(template));
    }

    [Fact]
    public void A_short_lived_effect_goes_back_to_its_pool_after_its_life()
    {
        // Kept inactive, as a template is: its own copy of the effect must not run.
        var template = new SceneObject("hit");
        template.SetActive(false);
        template.AddComponent<LiveEff>().LiveTime = 0.5f;
        var obj = Pools.Spawn(template, _ui.EffectUp)!;
        _ui.Run(0.3);
        Assert.True(obj.ActiveSelf);
        // The total is now 0.6 s, past the life of 0.5 s.
        _ui.Run(0.3);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(new[] { obj }, Pools.poolList[0].inactiveList);

        Assert.Same(obj, Pools.Spawn(template, _ui.EffectUp));
        // The reused object must start a full new life, so its timer has to begin again on each
        // spawn.
        _ui.Run(0.6);
        Assert.False(obj.ActiveSelf);
    }
}
