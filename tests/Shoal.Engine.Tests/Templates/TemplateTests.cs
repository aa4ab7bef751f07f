/*
 * Checks ObjectTemplate in both directions: parsing JSON and building objects from it, and writing
 * live objects back to JSON. Errors come in two stages, since unknown names fail already in Parse,
 * while values, references and assets fail in Instantiate. Fish is the component being filled, and
 * its static Woke list tells which objects woke and with what values. Sprites stands in for the
 * asset system and has to be given to a template before it is instantiated.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Fish has to be registered before a template naming it is parsed. Woke is static, so entries
    /// from an earlier test would break the exact comparisons below.
    /// </summary>
    public TemplateTests()
    {
        ComponentTypes.Register<Fish>();
        Fish.Woke.Clear();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Knows only FakeSprite assets below "Textures/". The null for anything else is what makes
    /// "Missing/sprite.png" fail as an unresolved asset.
    /// </summary>
    private sealed class Sprites : IAssetResolver
    {
        public object? Resolve(string assetName, Type type) =>
            type == typeof(FakeSprite) && assetName.StartsWith("Textures/", StringComparison.Ordinal) ? new FakeSprite(assetName) : null;
    }

    /// <summary>
    /// Covers the format in one tree. References are paths from the template's root, so
    /// "Panel/Leader" serves both a SceneObject and a Fish field, and the declared type decides
    /// what is taken from the object. Components may be named in short or with their namespace, and
    /// _secret is accepted although private because it carries TemplateField.
    /// </summary>
    private const string School = """
        {
          "format": 1,
          "name": "School",
          "layer": "Fish",
          "tag": "Enemy",
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "type": "Fish", "fields": {
                "Kind": "shark", "Score": 30, "Size": 1.5, "Golden": true, "Mood": "Angry",
                "Offset": [0, 1, 0], "Tint": "#FF000080", "Waves": [1, 2, 3], "Tags": ["a", "b"],
                "Path": [ { "At": [1, 2], "Speed": 3 } ],
                "Target": { "ref": "Panel/Leader" }, "Anchor": { "ref": "Panel" }, "Buddy": { "ref": "Panel/Leader" },
                "Sprite": { "asset": "Textures/shark.png" }, "_secret": 7, "Enabled": false } }
          ],
          "children": [
            { "name": "Panel", "active": false, "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "children": [
                { "name": "Leader", "components": [ { "type": "Shoal.Engine.Tests.Templates.Fish", "fields": { "Kind": "leader" } } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void Instantiating_builds_the_tree_with_its_values_and_references()
    {
        var template = ObjectTemplate.Parse(School, "Fish/School", new Sprites());
        var root = template.Instantiate();

        Assert.Equal("School(Clone)", root.Name);
        Assert.Equal(Layers.NameToLayer("Fish"), root.Layer);
        Assert.Equal("Enemy", root.Tag);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var fish = root.GetComponent<Fish>()!;
        Assert.Equal(("shark", 30, 1.5f, true, Mood.Angry), (fish.Kind, fish.Score, fish.Size, fish.Golden, fish.Mood));
        // The colour text is red, green, blue, alpha, so the last byte 80 hex is 128 and alpha
        // becomes 128/255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), fish.Tint);
        Assert.Equal(new[] { 1, 2, 3 }, fish.Waves);
        Assert.Equal(new[] { "a", "b" }, fish.Tags);
        Assert.Equal(new Vector2(1, 2), Assert.Single(fish.Path).At);
        Assert.Equal(7, fish.Secret);
        // The component is disabled yet still appears in Woke below: Awake depends on the object
        // being active, not on Enabled.
        Assert.False(fish.Enabled);
        var leader = root.Transform.Find("Panel/Leader")!.SceneObject;
        Assert.Same(leader, fish.Target);
        Assert.Same(leader.GetComponent<Fish>(), fish.Buddy);
        // The field is declared as Transform, but Panel has a rectTransform block and so carries
        // the derived type.
        Assert.IsType<RectTransform>(fish.Anchor);
        Assert.Equal("Textures/shark.png", fish.Sprite!.AssetName);
        // Leader itself is active, but its parent Panel is not, which is why Leader's Fish leaves
        // no entry in Woke.
        Assert.False(leader.ActiveInHierarchy);
        // Awake ran for the active root only, after every value and reference was in place.
        Assert.Equal(new[] { "School(Clone):shark:Leader" }, Fish.Woke);
    }

    /// <summary>
    /// Goes from JSON to objects, back to a template and to objects again, then compares the two
    /// trees. The template is written from an object already named "School(Clone)", so the second
    /// instance gets the suffix twice.
    /// </summary>
    [Fact]
    public void A_written_template_reads_back_to_the_same_tree()
    {
        var first = ObjectTemplate.Parse(School, "Fish/School", new Sprites()).Instantiate();
        var written = ObjectTemplate.FromSceneObject(first, "Fish/School");
        // FromSceneObject is given no resolver, so it is set here; the Sprite reference is needed
        // as soon as Instantiate runs.
        written.Assets = new Sprites();
        var second = written.Instantiate();

        var a = first.GetComponent<Fish>()!;
        var b = second.GetComponent<Fish>()!;
        Assert.Equal("School(Clone)(Clone)", second.Name);
        Assert.Equal((a.Kind, a.Score, a.Size, a.Golden, a.Mood, a.Offset, a.Tint, a.Secret, a.Enabled),
            (b.Kind, b.Score, b.Size, b.Golden, b.Mood, b.Offset, b.Tint, b.Secret, b.Enabled));
        Assert.Equal(a.Waves, b.Waves);
        Assert.Equal(a.Tags, b.Tags);
        Assert.Equal(a.Path[0].Speed, b.Path[0].Speed);
        Assert.Equal(a.Sprite!.AssetName, b.Sprite!.AssetName);
        // The reference must point into the second tree. Pointing at the first tree's Leader would
        // mean that the object was carried over instead of its path.
        Assert.Same(second.Transform.Find("Panel/Leader")!.SceneObject, b.Target);
        Assert.Equal(first.Layer, second.Layer);
        // The angle passes through a rotation and back, so it is compared to three decimals.
        Assert.Equal(first.Transform.LocalEulerAngles.Y, second.Transform.LocalEulerAngles.Y, 3);
        var rect = (RectTransform)second.Transform.Find("Panel")!;
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.False(rect.SceneObject.ActiveSelf);
        // Writing the second tree must give the same JSON once its doubled suffix is reduced to
        // one. This also covers values that have no check of their own above.
        Assert.Equal(written.ToJson(), ObjectTemplate.FromSceneObject(second, "Fish/School").ToJson().Replace("School(Clone)(Clone)", "School(Clone)"));
    }

    /// <summary>
    /// These are all caught by Parse, before any object exists. A field counts as unknown if Fish
    /// lacks it, if it is marked TemplateIgnore like Ignored, or if it cannot be set like
    /// ReadOnlyCount.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "NoSuchThing")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Fish", "fields": { "Colour": 1 } } ] } ] }""", "Colour")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fish", "fields": { "Ignored": 1 } } ] }""", "Ignored")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Fish", "fields": { "ReadOnlyCount": 1 } } ] }""", "ReadOnlyCount")]
    [InlineData("""{ "name": "A", "layer": "Lava" }""", "Lava")]
    [InlineData("""{ "name": "A", "colour": 1 }""", "colour")]
    [InlineData("""{ "name": "A", """, "not valid JSON")]
    public void Parsing_fails_on_unknown_names_and_says_which_template_and_field(string json, string named)
    {
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json, "UI/Broken"));
        Assert.Contains("UI/Broken", error.Message);
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// The names here are right and Parse accepts them; the values fail when they are converted or
    /// resolved. For a list the message also gives the element, as in Path[0] for the misspelt
    /// "Sped".
    /// </summary>
    [Theory]
    [InlineData("""{ "Score": "many" }""", "Score")]
    [InlineData("""{ "Mood": "Sleepy" }""", "Mood")]
    [InlineData("""{ "Target": { "ref": "Nowhere" } }""", "Target")]
    [InlineData("""{ "Sprite": { "asset": "Missing/sprite.png" } }""", "Sprite")]
    [InlineData("""{ "Tint": "#GG0000" }""", "Tint")]
    [InlineData("""{ "Path": [ { "At": [1, 2], "Sped": 3 } ] }""", "Path[0]")]
    public void A_bad_value_fails_naming_template_and_field_and_leaves_nothing_in_the_scene(string fields, string named)
    {
        // With two dollar signs only {{fields}} is filled in and single braces stay JSON. The
        // first Fish is valid, so the failure comes in a half-built tree.
        var json = $$"""
            { "name": "Root", "children": [ { "name": "Child", "components": [
                { "type": "Fish", "fields": { "Kind": "ok" } },
                { "type": "Fish", "fields": {{fields}} } ] } ] }
            """;
        var template = ObjectTemplate.Parse(json, "Fish/Bad", new Sprites());
        var before = Scenes.ActiveScene.RootCount;

        var error = Assert.Throws<TemplateException>(() => template.Instantiate());
        Assert.Contains("Fish/Bad", error.Message);
        Assert.Contains(named, error.Message);
        Assert.Contains("Root/Child", error.Message);
        // A failed Instantiate has to remove what it already built: no new root remains, Child
        // cannot be found, and not even the valid Fish has woken.
        Assert.Equal(before, Scenes.ActiveScene.RootCount);
        Assert.Empty(Fish.Woke);
        Assert.Null(SceneObject.Find("Child"));
    }

    /// <summary>
    /// Given only a parent, the template's position is local: 10 + 1 = 11. An explicit position
    /// replaces the template's and is a world position, so it stays (0, 5, 0) although the parent
    /// stands at x 10.
    /// </summary>
    [Fact]
    public void A_template_can_be_placed_under_a_parent_and_at_a_position()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        var template = ObjectTemplate.Parse("""{ "name": "A", "transform": { "position": [1, 0, 0] } }""", "A");

        var local = template.Instantiate(parent);
        Assert.Same(parent, local.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);

        var placed = template.Instantiate(new Vector3(0, 5, 0), Quaternion.Identity, parent);
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
    }

    /// <summary>
    /// References are written as paths within the tree, and an object that is not below root has
    /// none. The error names both the field and the object it points to.
    /// </summary>
    [Fact]
    public void Writing_a_reference_outside_the_tree_fails()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.AddComponent<Fish>().Target = outside;
        var error = Assert.Throws<TemplateException>(() => ObjectTemplate.FromSceneObject(root, "T"));
        Assert.Contains("Target", error.Message);
        Assert.Contains("outside", error.Message);
    }
}
