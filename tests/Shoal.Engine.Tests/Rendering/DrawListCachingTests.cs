/*
 * Checks the renderer's kept draw list against one built from nothing after many kinds of change
 * to a BusyScene. The usual path is to build once so that there is something to keep, change the
 * scene, build again, and compare with BuildFromNothing. Other tests look more closely: at which
 * elements were rewritten, at the order of commands, at destroyed objects, at shifts between the
 * sprite and canvas parts, and at memory allocated per frame. The list obtained from the first
 * build stays valid as a view of later ones, so earlier contents are saved as Pictures before a
 * change.
 */
using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Rendering;

/// <summary>The renderer keeps its list between frames and rewrites only what changed: it must never show a stale picture.</summary>
public sealed class DrawListCachingTests : IDisposable
{
    private readonly BusyScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Each entry is applied once to a scene whose list has settled. It must make the next build
    /// rewrite something, because the theory asserts that this build was not kept; an entry without
    /// any effect on the renderer would fail.
    /// </summary>
    private static readonly Dictionary<string, Action<BusyScene>> Changes = new()
    {
        ["image moved"] = s => s.Images[3].RectTransform!.AnchoredPosition += new Vector2(3, 1),
        ["masked panel moved"] = s => s.Panels[0].RectTransform!.AnchoredPosition += new Vector2(0, 60),
        ["panel resized"] = s => s.Panels[2].RectTransform!.SizeDelta = new Vector2(200, 100),
        ["canvas rotated"] = s => s.UI.Canvas.Transform.Find("panel1")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
        ["image out of its mask"] = s => s.Images[2].RectTransform!.AnchoredPosition = new Vector2(0, 500),
        ["image out of its mask and back"] = s =>
        {
            s.Images[2].RectTransform!.AnchoredPosition = new Vector2(0, 500);
            // This build records the image as outside its mask. Without it the two assignments
            // would merge into one plain move from (50, 20) to the origin, and the return into
            // view would go untested.
            s.Build();
            s.Images[2].RectTransform!.AnchoredPosition = Vector2.Zero;
        },
        ["colour"] = s => s.Images[0].Color = new Color(0, 1, 0, 1),
        ["tint"] = s => s.Images[4].CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1), 0, true, true),
        ["transparent"] = s => s.Images[5].Color = new Color(1, 1, 1, 0),
        ["sprite"] = s => s.Images[3].Sprite = s.Other,
        ["material"] = s => s.Images[6].Material = new Material(Shader.Find(Shader.UIDefaultName)!),
        ["text longer"] = s => s.Labels[1].TextValue = "a much longer label",
        ["text emptied"] = s => s.Labels[0].TextValue = "",
        ["shadow off"] = s => s.Labels[1].SceneObject.GetComponent<Shadow>()!.Enabled = false,
        ["fill amount"] = s => s.Images[1].FillAmount = 0.9f,
        ["sibling order"] = s => s.Panels[2].Transform.GetChild(3).SetAsFirstSibling(),
        ["reparented"] = s => s.Images[4].Transform.SetParent(s.Panels[2].Transform, false),
        ["reparented into the canvas above"] = s => s.Images[4].Transform.SetParent(s.Above.Transform, false),
        ["nested canvas re-sorted"] = s => s.Above.SortingOrder = -10,
        ["group alpha"] = s => s.Group.Alpha = 0.2f,
        ["group hidden"] = s => s.Group.Alpha = 0f,
        ["mask padding"] = s => s.Panels[0].GetComponent<RectMask>()!.Padding = new Vector4(-100, 0, 0, 0),
        ["panel inactive"] = s => s.Panels[1].SetActive(false),
        ["image disabled"] = s => s.Images[7].Enabled = false,
        ["image added"] = s => s.UI.Add<Image>("new", Vector2.Zero, new Vector2(10, 10), s.Panels[1].Transform),
        ["image destroyed"] = s => EngineObject.Destroy(s.Images[8].SceneObject),
        ["panel destroyed at once"] = s => EngineObject.DestroyImmediate(s.Panels[2]),
        ["every sprite moved"] = s => s.Fish.ForEach(f => f.Transform.LocalPosition += new Vector3(0.25f, 0, 0)),
        ["sprite moved"] = s => s.Fish[3].Transform.LocalPosition = new Vector3(2, 2, 0),
        ["sprite colour"] = s => s.Fish[1].Color = new Color(1, 0, 0, 1),
        ["sprite invisible"] = s => s.Fish[2].Color = new Color(1, 1, 1, 0),
        ["sprite flipped"] = s => s.Fish[5].FlipX = true,
        ["sprite replaced"] = s => s.Fish[6].Sprite = s.Other,
        ["sprite removed"] = s => s.Fish[4].Sprite = null,
        ["sprite material"] = s => s.Fish[7].Material = new Material(Shader.Find(Shader.SpriteDefaultName)!),
        ["sprite re-sorted"] = s => s.Fish[0].SortingOrder = 10,
        ["sprite disabled"] = s => s.Fish[3].Enabled = false,
        ["sprite destroyed"] = s => EngineObject.Destroy(s.Fish[5].SceneObject),
        ["sprites added"] = s =>
        {
            for (var i = 0; i < 3; i++)
            {
                new SceneObject("spawned" + i).AddComponent<SpriteRenderer>().Sprite = s.Atlas;
            }
        },
        ["sprite to the second camera's layer"] = s => s.Fish[1].SceneObject.Layer = 4,
        ["camera moved"] = s => s.MainCamera.Transform.LocalPosition = new Vector3(1, 0, -10),
        ["culling mask"] = s => s.MainCamera.CullingMask = ~(1 << 4),
        ["cameras off, then a sprite moved"] = s =>
        {
            s.MainCamera.Enabled = false;
            s.SecondCamera.Enabled = false;
            // The kept list now holds no sprites from these cameras, and the sprite moves while
            // nothing draws it. The cameras stay off, so the next build must cope with a changed
            // sprite that has no command.
            s.Build();
            s.Fish[0].Transform.LocalPosition += new Vector3(1, 0, 0);
        },
        ["screen resized"] = s => Screen.SetSize(1280, 720),
        ["colour with a later sibling reordered"] = s =>
        {
            s.Images[0].Color = new Color(0, 0, 1, 1);
            // The recoloured image is in panel 0 and the reordered one in panel 2, so one build
            // has to handle a change of content early in the list and a change of order later on.
            s.Panels[2].Transform.GetChild(4).SetAsFirstSibling();
        },
        ["text and move with a group faded elsewhere"] = s =>
        {
            s.Labels[0].TextValue = "other words";
            s.Images[1].RectTransform!.AnchoredPosition += new Vector2(2, 2);
            // The text and the move are in panel 0, the group on panel 1: three different kinds of
            // change, in two separate branches, reach the same build.
            s.Group.Alpha = 0.9f;
        },
        ["sprites and ui together"] = s =>
        {
            s.Fish.ForEach(f => f.Transform.LocalPosition += new Vector3(0, 0.1f, 0));
            s.Labels[2].TextValue = "changed";
            s.Images[0].RectTransform!.AnchoredPosition += new Vector2(1, 0);
        },
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks up the action by name, so each change
    /// is reported as its own case.
    /// </summary>
    public static TheoryData<string> ChangeNames() => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void After_a_change_the_kept_list_is_the_one_built_from_nothing(string change)
    {
        _scene.Build();
        // The second build has nothing to change. The comparison that follows shows the list was
        // right beforehand, so a later mismatch belongs to the change.
        _scene.Build();
        BusyScene.AssertSame(BusyScene.BuildFromNothing(), _scene.Renderer.DrawList, "steady");

        Changes[change](_scene);
        var list = _scene.Build();
        // Without this check, a change that the renderer missed and that happened to leave the
        // picture alone would pass unnoticed.
        Assert.False(_scene.Renderer.LastBuildWasKept);
        BusyScene.AssertSame(BusyScene.BuildFromNothing(), list, change);

        _scene.Build();
        // With nothing changed since the last build, the list must be kept again; a change that
        // stayed marked as pending would rebuild every frame and fail here.
        Assert.True(_scene.Renderer.LastBuildWasKept, change + " settles");
        BusyScene.AssertSame(BusyScene.BuildFromNothing(), list, change + ", next frame");
    }

    [Fact]
    public void Writing_everything_again_gives_the_same_list_as_keeping_it()
    {
        var list = _scene.Build();
        // The pictures are taken as strings now because the forced rebuild writes into this same
        // list.
        var kept = BusyScene.Pictures(list);
        _scene.Renderer.AlwaysRebuild = true;
        _scene.Build();
        BusyScene.AssertSame(BusyScene.BuildFromNothing(), list, "rebuilt");
        Assert.Equal(kept, BusyScene.Pictures(list));
    }

    [Fact]
    public void Moving_an_element_changes_only_it_and_what_lies_below_it()
    {
        var panel = _scene.Panels[2];
        // These are the five graphics item20 to item24; the panel itself has none. Identity
        // comparison keeps the set independent of how the components define equality.
        var moved = panel.GetComponentsInChildren<Graphic>().Cast<object>().ToHashSet(ReferenceEqualityComparer.Instance);
        var graphics = _scene.UI.Canvas.SceneObject.GetComponentsInChildren<Graphic>();
        var before = BusyScene.Pictures(_scene.Build());
        // The version in a graphic's draw record tells whether its geometry was built again, which
        // the picture alone cannot show: a needless rebuild gives the same bytes.
        var versions = graphics.ToDictionary(g => g, g => g._drawRecord!.Version);

        panel.RectTransform!.AnchoredPosition += new Vector2(7, 0);
        var after = BusyScene.Pictures(_scene.Build());

        Assert.Equal(before.Keys.Count, after.Keys.Count);
        Assert.Equal(5, moved.Count);
        foreach (var (source, picture) in after)
        {
            var name = ((Component)source).Name;
            if (moved.Contains(source))
            {
                Assert.NotEqual(before[source], picture);
            }
            else
            {
                Assert.True(before[source] == picture, name + " was not moved");
            }
        }

        // Only the moved graphics built their screen geometry again.
        foreach (var g in graphics)
        {
            // This checks both directions: a moved graphic must have a new version, and an unmoved
            // one must still have its old version.
            Assert.Equal(moved.Contains(g), g._drawRecord!.Version != versions[g]);
        }
    }

    [Fact]
    public void Colours_sprites_and_materials_show_in_the_next_list()
    {
        var list = _scene.Build();
        var uiMaterial = new Material(Shader.Find(Shader.UIDefaultName)!);
        var spriteMaterial = new Material(Shader.Find(Shader.SpriteDefaultName)!);
        var image = _scene.Images[3];
        var fish = _scene.Fish[1];

        // Looks the command up afresh on each call, since a build may replace it. Single throws
        // unless exactly one command has the source, so the fish used here must be seen by one
        // camera; Fish[1] is on layer 0 and qualifies.
        DrawCommand Of(object source) => list.Commands.ToArray().Single(c => ReferenceEquals(c.Source, source));

        // Each condition is a delegate so that it can be evaluated both before and after its
        // change. The cases run on one scene and their changes add up: the image and the fish each
        // go through colour, sprite and material in turn.
        var cases = new (string What, Action Change, Func<bool> Shows)[]
        {
            ("image colour", () => image.Color = new Color(0, 0, 1, 1), () => list.VerticesOf(Of(image))[0].Color == new Color32(0, 0, 255, 255)),
            ("image sprite", () => image.Sprite = _scene.Other, () => Of(image).Texture == _scene.Other.Texture),
            ("image material", () => image.Material = uiMaterial, () => Of(image).Material == uiMaterial),
            ("label text", () => _scene.Labels[0].TextValue = "Hey", () => list.GlyphsOf(Of(_scene.Labels[0])).ToArray().Select(g => (char)g.CodePoint).SequenceEqual("Hey")),
            ("sprite colour", () => fish.Color = new Color(1, 0, 0, 1), () => list.VerticesOf(Of(fish))[0].Color == new Color32(255, 0, 0, 255)),
            ("sprite texture", () => fish.Sprite = _scene.Other, () => Of(fish).Texture == _scene.Other.Texture),
            ("sprite material", () => fish.Material = spriteMaterial, () => Of(fish).Material == spriteMaterial),
        };
        foreach (var (what, change, shows) in cases)
        {
            // The condition must fail first, or a value that was already there would count as a
            // change shown.
            Assert.False(shows(), what + " before");
            change();
            _scene.Build();
            Assert.True(shows(), what);
        }
    }

    [Fact]
    public void Reparenting_and_re_sorting_put_things_in_order()
    {
        var renderer = _scene.Renderer;
        var order = _scene.Order();
        var world = order.Count(n => n.StartsWith("fish", StringComparison.Ordinal)); // eight, three of them twice
        Assert.Equal(11, world);
        Assert.Equal("under", order[world]);   // the canvas below comes first after the sprites
        Assert.Equal("top", order[^1]);

        // The cases build on each other, so their order matters. For example, item20 is expected
        // right after "top" at the bottom only because the case before moved that label into the
        // canvas above. In the last case the main camera's eight sprites take places 0 to 7 and
        // the second camera's three take 8 to 10, so a fish0 sorted last in its layer stands at 7
        // and at 10.
        var cases = new (string What, Action Change, Func<List<string>, bool> Right)[]
        {
            ("last sibling", () => _scene.Panels[0].Transform.SetAsLastSibling(), o => o.IndexOf("item00") > o.IndexOf("item24")),
            ("moved to another panel", () => _scene.Images[0].Transform.SetParent(_scene.Panels[2].Transform, false), o => o.IndexOf("item01") == o.IndexOf("item24") + 1),
            ("into the canvas above", () => _scene.Labels[2].Transform.SetParent(_scene.Above.Transform, false), o => o[^1] == "item20"),
            ("canvas above to the bottom", () => _scene.Above.SortingOrder = -10, o => o[world] == "top" && o[world + 1] == "item20"),
            ("root canvases swapped", () => _scene.UI.Canvas.SortingOrder = -2, o => o.IndexOf("hud") > o.IndexOf("item24")),
            ("sprite to the front of its layer", () => _scene.Fish[0].SortingOrder = 100, o => o.IndexOf("fish0") == 7 && o.LastIndexOf("fish0") == 10),
        };
        foreach (var (what, change, right) in cases)
        {
            change();
            order = _scene.Order();
            Assert.True(right(order), what + ": " + string.Join(", ", order));
            BusyScene.AssertSame(BusyScene.BuildFromNothing(), renderer.DrawList, what);
        }
    }

    [Fact]
    public void Destroyed_things_vanish_from_the_next_list()
    {
        // The objects must be in the kept list before they are destroyed, or their absence
        // afterwards would show nothing about removal.
        _scene.Build();
        EngineObject.Destroy(_scene.Images[0].SceneObject);   // read as destroyed at once, gone at the end of the frame
        // This destroys the renderer component alone, whereas the line above destroys a whole
        // scene object.
        EngineObject.Destroy(_scene.Fish[2]);
        EngineObject.DestroyImmediate(_scene.Panels[1]);
        var order = _scene.Order();

        Assert.DoesNotContain("item01", order);
        Assert.DoesNotContain("fish2", order);
        Assert.DoesNotContain(order, n => n.StartsWith("item1", StringComparison.Ordinal));
        // A sibling of the destroyed image in panel 0 must survive.
        Assert.Contains("item02", order);
        BusyScene.AssertSame(BusyScene.BuildFromNothing(), _scene.Renderer.DrawList, "destroyed");

        _scene.UI.Frame();   // the deferred destructions finish
        // Completing the destruction must not alter the order, as the objects had already left the
        // list.
        Assert.Equal(order, _scene.Order());
    }

    [Fact]
    public void The_canvases_part_follows_when_the_world_part_grows_or_shrinks()
    {
        var list = _scene.Build();
        // Pictures leave out buffer positions, so the canvas elements must keep equal pictures
        // even when the sprites before them push their data along.
        var ui = BusyScene.Pictures(list).Where(p => p.Key is Graphic).ToDictionary(p => p.Key, p => p.Value, ReferenceEqualityComparer.Instance);
        var spawned = new List<SceneObject>();
        for (var round = 0; round < 4; round++)
        {
            // Rounds 0 and 2 add 40 sprites and rounds 1 and 3 remove them, so the sprite part
            // grows and shrinks twice.
            if (round % 2 == 0)
            {
                for (var i = 0; i < 40; i++)
                {
                    var obj = new SceneObject("spawned");
                    obj.AddComponent<SpriteRenderer>().Sprite = _scene.Atlas;
                    spawned.Add(obj);
                }
            }
            else
            {
                spawned.ForEach(EngineObject.DestroyImmediate);
                spawned.Clear();
            }

            _scene.Build();
            // This strict comparison covers what the pictures omit: the offsets of the canvas
            // commands must have moved with the sprite part.
            BusyScene.AssertSame(BusyScene.BuildFromNothing(), list, "round " + round);
            var now = BusyScene.Pictures(list).Where(p => p.Key is Graphic).ToDictionary(p => p.Key, p => p.Value, ReferenceEqualityComparer.Instance);
            Assert.Equal(ui, now);
        }
    }

    [Fact]
    public void Frames_of_moving_sprites_and_elements_allocate_nothing()
    {
        var image = _scene.Images[3].RectTransform!;
        void Frame(int i)
        {
            // Even frames move by 0.1 and odd ones back, so every build has work to do while the
            // scene stays near its starting place.
            var step = i % 2 == 0 ? 0.1f : -0.1f;
            foreach (var fish in _scene.Fish)
            {
                fish.Transform.LocalPosition += new Vector3(step, 0, 0);
            }

            image.AnchoredPosition += new Vector2(step, 0);
            _scene.Build();
        }

        // What is measured is the kept list; the check against a fresh one allocates by design.
        _scene.Renderer.Verify = false;
        // These unmeasured frames give buffers and first-call costs a chance to settle before
        // counting begins.
        for (var i = 0; i < 4; i++)
        {
            Frame(i);
        }

        // The counter is for this thread, so allocations by tests running on other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
