/*
 * Covers scene loading, lookup of objects and components, and the table of layer names. Loading is
 * deferred: `LoadScene` only records the request, and the frame that follows removes the old
 * objects and builds the new scene, so the tests step the engine fixture between request and
 * check. `Recorder` components write their lifecycle calls to a static journal, which the
 * constructor empties before each test.
 */
namespace Shoal.Engine.Tests.Scene;

public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public SceneTests() => Recorder.Journal.Clear();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Loading_a_scene_replaces_the_loaded_objects_at_the_end_of_the_frame_and_keeps_survivors()
    {
        // The callback runs when the scene is loaded, not when it is registered, so its entries
        // appear in the journal after those of the old scene.
        Scenes.Register("Lobby", _ =>
        {
            var canvas = new SceneObject("Canvas");
            Recorder.On(canvas, "Canvas");
        });
        var old = new SceneObject("old");
        Recorder.On(old, "Old");
        var keeper = new SceneObject("DDOLGameObject");
        Recorder.On(keeper, "Keeper");
        var keptChild = new SceneObject("child", keeper.Transform);
        // Called on the child, yet it is the root "keeper" that is moved to the survivors: the
        // whole tree is kept together.
        keptChild.KeepAcrossLoads();
        _engine.Frame();
        // Removes the entries from setup and the first frame, so that the journal shows only the
        // load.
        Recorder.Journal.Clear();

        Scenes.LoadScene("Lobby");
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);
        Assert.Equal("Lobby", Scenes.PendingLoad);
        _engine.Frame();

        Assert.Equal("Lobby", Scenes.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(Scenes.Survivors, keeper.Scene);
        // Entries containing "@" carry a frame number and come from calls such as Start and
        // Update; leaving them out isolates the teardown and wake-up sequence. The old object is
        // fully destroyed before the new canvas wakes.
        Assert.Equal(new[] { "Old.OnDisable", "Old.OnDestroy", "Canvas.Awake", "Canvas.OnEnable" }, Recorder.Journal.Where(e => !e.Contains('@')));
        Assert.Equal("Canvas", Assert.Single(Scenes.ActiveScene.GetRootObjects()).Name);

        // Both the new scene's objects and the survivors are found by name.
        Assert.NotNull(SceneObject.Find("Canvas"));
        Assert.Same(keeper, SceneObject.Find("DDOLGameObject"));
        Assert.Same(keptChild, SceneObject.Find("DDOLGameObject/child"));

        // The canvas woke at the end of frame 2, so its Start comes in frame 3, in which the
        // survivor goes on updating.
        _engine.Frame();
        Assert.Contains("Canvas.Start@3", Recorder.Journal);
        Assert.Contains("Keeper.Update@3", Recorder.Journal);
    }

    [Fact]
    public void A_scene_can_come_from_a_template_with_its_names_kept()
    {
        // Objects made from a template for a scene keep their plain names, so they can be found by
        // the path written in the template.
        Scenes.Register("Entry", ObjectTemplate.Parse("""{ "name": "Canvas", "children": [ { "name": "UIParent" } ] }""", "Entry"));
        Scenes.LoadScene("Entry");
        _engine.Frame();
        Assert.NotNull(SceneObject.Find("Canvas/UIParent"));
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        // The name is checked in the call itself, so no frame is needed for the error to appear.
        Assert.Throws<ArgumentException>(() => Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void Find_sees_active_objects_only_and_by_tag()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        var camera = new SceneObject("cam", hidden.Transform) { Tag = "MainCamera" };
        // The camera itself stays active, but an inactive ancestor is enough to hide it from
        // lookup by name, path or tag.
        hidden.SetActive(false);
        Assert.Null(SceneObject.Find("cam"));
        Assert.Null(SceneObject.FindWithTag("MainCamera"));
        Assert.Null(SceneObject.Find("root/hidden/cam"));
        hidden.SetActive(true);
        Assert.Same(camera, SceneObject.Find("cam"));
        Assert.Same(camera, SceneObject.Find("root/hidden/cam"));
        Assert.Same(camera, SceneObject.FindWithTag("MainCamera"));
        // Destruction counts for lookups immediately, without waiting for a frame.
        EngineObject.Destroy(camera);
        Assert.Null(SceneObject.Find("cam"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_parents()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        // A recorder on this inactive object separates the searches: the default ones skip `deep`,
        // while including inactive objects returns it after `near`, parents before children.
        var inactive = new SceneObject("inactive", child.Transform);
        inactive.SetActive(false);
        var deep = inactive.AddComponent<Recorder>();
        var near = child.AddComponent<Recorder>();

        Assert.Same(near, root.GetComponentInChildren<Recorder>());
        Assert.Equal(new[] { near }, root.GetComponentsInChildren<Recorder>());
        Assert.Equal(new[] { near, deep }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // The search starts at the inactive object, passes over its own recorder and finds the one
        // on its active parent.
        Assert.Same(near, inactive.GetComponentInParent<Recorder>());
        Assert.Same(near, child.GetOrAddComponent<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        // Asking for a base type matches derived components, and the transform is the first one
        // found.
        Assert.Same(root.Transform, root.GetComponent<Component>());
        Assert.True(child.TryGetComponent<ScriptComponent>(out var found) && ReferenceEquals(found, near));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Fish", 8)]
    [InlineData("Effect", 16)]
    [InlineData("fish", -1)]
    [InlineData("", -1)]
    public void Layers_are_looked_up_by_exact_name(string name, int index)
    {
        Assert.Equal(index, Layers.NameToLayer(name));
        // -1 means that no layer has that exact name, as with "fish" in lower case, so there is no
        // index to translate back.
        if (index >= 0)
        {
            Assert.Equal(name, Layers.LayerToName(index));
        }
    }

    [Fact]
    public void The_game_layers_are_distinct_and_named()
    {
        string[] names = ["HideUI", "Fish", "Bullet", "FishSkill", "Player", "Item", "Terrain", "Postprocessing", "FishWall", "Effect"];
        var indices = names.Select(Layers.NameToLayer).ToList();
        // A missing name gives -1 and fails the range, so the distinct count below compares only
        // real layers. The range also keeps these names clear of the low indices used by names
        // such as "Default" and "UI".
        Assert.All(indices, i => Assert.InRange(i, 8, 31));
        Assert.Equal(names.Length, indices.Distinct().Count());
    }
}
