/*
 * Checks that JSON object templates can create the extension components and fill their fields.
 * Cases pairs a template with a check on the object made from it, and Names feeds the keys to the
 * single theory as its test data. The theory parses the template, instantiates it under the
 * sandbox's canvas, runs the check and then lets a little time pass. To cover another component,
 * add an entry to Cases; the theory picks it up by itself.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI.Extensions;

/// <summary>Object templates name the extension components by their short names and set their fields, references included.</summary>
public sealed class ExtensionTemplateTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The key doubles as the theory's argument and as the name given to ObjectTemplate.Parse. A
    /// check gets the root object, so it must look up children by name.
    /// </summary>
    private static readonly Dictionary<string, (string Json, Action<SceneObject> Check)> Cases = new()
    {
        ["particles"] = ("""
            { "name": "burst", "components": [
              { "type": "ParticleSystem", "fields": { "EmissionRate": 0, "Bursts": [ { "Time": 0.1, "Count": 30 } ], "Gravity": [0, -9.8],
                "StartColor": "#FFCC00FF", "SimulationSpace": "World", "Seed": 5, "SheetColumns": 4 } },
              { "type": "ParticleSystemRenderer", "fields": { "SortingOrder": 3 } } ] }
            """, o =>
        {
            var s = o.GetComponent<ParticleSystem>()!;
            // Covers the conversions from JSON: a two-number array becomes a Vector2, an enum is
            // read by its member name, and a list of objects becomes the Bursts entries.
            Assert.Equal((0f, 30, new Vector2(0, -9.8f), ParticleSpace.World, 5, 4), (s.EmissionRate, s.Bursts[0].Count, s.Gravity, s.SimulationSpace, s.Seed, s.SheetColumns));
            Assert.Equal(3, o.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        }),
        ["ui mesh and ui particles"] = ("""
            { "name": "fx", "rectTransform": {}, "children": [
              { "name": "mesh", "rectTransform": {}, "components": [ { "type": "UIMesh", "fields": { "Vertices": [[0, 0], [10, 0], [0, 10]], "Triangles": [0, 1, 2] } } ] },
              { "name": "sparks", "rectTransform": {}, "components": [ { "type": "ParticleSystem" }, { "type": "UIParticleRenderer" } ] } ] }
            """, o =>
        {
            // The mesh sits on a child, which Find reaches by its name in the template.
            Assert.Equal(new[] { 0, 1, 2 }, o.Transform.Find("mesh")!.SceneObject.GetComponent<UIMesh>()!.Triangles);
            // The template gives the renderer no reference to a system, so a set System means that
            // it found the ParticleSystem on its own object.
            Assert.NotNull(o.Transform.Find("sparks")!.SceneObject.GetComponent<UIParticleRenderer>()!.System);
        }),
        ["pooled list"] = ("""
            { "name": "rooms", "rectTransform": {}, "components": [
              { "type": "ScrollRect", "fields": { "Content": { "ref": "content" }, "Horizontal": false } },
              { "type": "PooledScrollList", "fields": { "ItemTemplate": { "ref": "row" }, "ItemSize": 80, "Spacing": 4, "ExtraItems": 1 } } ],
              "children": [ { "name": "content", "rectTransform": {} }, { "name": "row", "active": false, "rectTransform": {} } ] }
            """, o =>
        {
            // The references name children that come later in the JSON than the components using
            // them, and row is inactive, so neither order nor active state may stop a reference
            // from resolving.
            var list = o.GetComponent<PooledScrollList>()!;
            Assert.Equal(("row", 80f, 4f, 1), (list.ItemTemplate!.Name, list.ItemSize, list.Spacing, list.ExtraItems));
        }),
        ["centring view"] = ("""
            { "name": "levels", "rectTransform": {}, "components": [ { "type": "ScrollRect" }, { "type": "UUICenterOnChild", "fields": { "Duration": 0.5 } } ] }
            """, o => Assert.Equal(0.5f, o.GetComponent<UUICenterOnChild>()!.Duration)),
        ["hole"] = ("""
            { "name": "tutorial", "rectTransform": {}, "children": [
              { "name": "dim", "rectTransform": {}, "components": [ { "type": "HoleImage", "fields": { "Shape": "Circle", "Target": { "ref": "fire" }, "HolePadding": 12, "Color": "#00000080" } } ] },
              { "name": "fire", "rectTransform": {} } ] }
            """, o =>
        {
            // Target refers to a sibling of the object that holds the HoleImage, so references are
            // not limited to an object's own children.
            var hole = o.Transform.Find("dim")!.SceneObject.GetComponent<HoleImage>()!;
            Assert.Equal((HoleShape.Circle, "fire", 12f), (hole.Shape, hole.Target!.Name, hole.HolePadding));
            // The last two hex digits are the alpha: 0x80 is 128 of 255, about 0.502, hence the
            // comparison to two decimals.
            Assert.Equal(0.5f, hole.Color.A, 2);
        }),
        ["wheel, path, drag and drop, cannon"] = ("""
            { "name": "hud", "rectTransform": {}, "components": [
              { "type": "SpinWheel", "fields": { "SectorCount": 12, "Turns": 3, "PointerAngle": 15 } },
              { "type": "ParabolaPath", "fields": { "Height": 150, "Duration": 0.8 } },
              { "type": "DragSource", "fields": { "Kind": "gem", "GhostAlpha": 0.5 } },
              { "type": "DropTarget", "fields": { "Accepts": "gem" } },
              { "type": "CannonAnimation", "fields": { "Barrel": { "ref": "barrel" }, "Muzzle": { "ref": "barrel/flash" }, "RecoilDistance": 12 } } ],
              "children": [ { "name": "barrel", "rectTransform": {}, "children": [ { "name": "flash", "rectTransform": {} } ] } ] }
            """, o =>
        {
            // Five components share this one object, and each must receive its own fields.
            Assert.Equal((12, 3, 15f), (o.GetComponent<SpinWheel>()!.SectorCount, o.GetComponent<SpinWheel>()!.Turns, o.GetComponent<SpinWheel>()!.PointerAngle));
            Assert.Equal((150f, 0.8f), (o.GetComponent<ParabolaPath>()!.Height, o.GetComponent<ParabolaPath>()!.Duration));
            Assert.Equal(("gem", 0.5f, "gem"), (o.GetComponent<DragSource>()!.Kind, o.GetComponent<DragSource>()!.GhostAlpha, o.GetComponent<DropTarget>()!.Accepts));
            var cannon = o.GetComponent<CannonAnimation>()!;
            // The muzzle is given as the path barrel/flash, so a reference can reach deeper than
            // the direct children.
            Assert.Equal(("barrel", "flash", 12f), (cannon.Barrel!.Name, cannon.Muzzle!.Name, cannon.RecoilDistance));
            Assert.False(cannon.Muzzle.ActiveSelf); // hidden until a shot
        }),
    };

    /// <summary>
    /// Hands out just the keys, so a test case is identified by a readable string and not by its
    /// JSON and delegate.
    /// </summary>
    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_template_makes_the_component_with_its_fields(string name)
    {
        var (json, check) = Cases[name];
        var obj = ObjectTemplate.Parse(json, name).Instantiate(_ui.UIParent);
        // Checked before a frame has run, so the values are those that instantiation left.
        check(obj);
        // Gives the components some running time with the fields from the template, beyond merely
        // having them set.
        _ui.Run(0.1);
    }
}
