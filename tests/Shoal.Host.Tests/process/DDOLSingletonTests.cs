/*
 * Checks the scene-object singletons: the first read of Instance puts the manager on a shared
 * holder named "DDOLGameObject", which is kept across scene loads. Later reads return the stored
 * manager while it is alive and replace it on the same holder once destroyed.
 */
using Shoal.Engine;
using Shoal.Host.Tests.App;

namespace Shoal.Host.Tests.Process;

public sealed class DDOLSingletonTests : IDisposable
{
    private readonly SceneSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    public sealed class Sounds : DDOLSingleton<Sounds>
    {
        /// <summary>
        /// Looks at the stored reference directly, because reading Instance would create a manager
        /// and hide that it had been forgotten.
        /// </summary>
        public static bool Stored => StoredManager is not null;
    }

    public sealed class Pools : DDOLSingleton<Pools>;

    [Fact]
    public void Managers_share_one_kept_holder_that_survives_a_scene_load()
    {
        var sounds = Sounds.Instance;
        var pools = Pools.Instance;
        Assert.Same(sounds, Sounds.Instance);
        Assert.Same(sounds.SceneObject, pools.SceneObject);
        Assert.Equal("DDOLGameObject", sounds.SceneObject.Name);
        Assert.Same(Scenes.Survivors, sounds.SceneObject.Scene);

        Scenes.Register("Next", _ => { });
        Scenes.LoadScene("Next");
        _sandbox.Frame();
        Assert.True(EngineObject.IsAlive(sounds));
        Assert.Same(sounds, Sounds.Instance);
    }

    [Fact]
    public void An_existing_holder_is_found_by_name_and_a_destroyed_manager_is_replaced_on_it()
    {
        // Made before the first read of Instance, so the manager has to adopt this object and move
        // it among the survivors.
        var existing = new SceneObject("DDOLGameObject");
        var sounds = Sounds.Instance;
        Assert.Same(existing, sounds.SceneObject);
        Assert.Same(Scenes.Survivors, existing.Scene);

        EngineObject.Destroy(sounds);
        _sandbox.Frame();
        var again = Sounds.Instance;
        Assert.NotSame(sounds, again);
        Assert.Same(existing, again.SceneObject);
    }

    [Fact]
    public void Quitting_forgets_the_stored_manager()
    {
        _ = Sounds.Instance;
        Assert.True(Sounds.Stored);
        Application.Quit();
        Assert.False(Sounds.Stored);
    }
}
