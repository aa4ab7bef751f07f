/*
 * Checks what the renderer's draw list holds for small scenes of sprites, cameras and UI graphics:
 * the order of commands, vertex positions and colours, clips, and when a built list is reused.
 * Each test populates the scene owned by the `_ui` fixture, then calls `Build`, which runs the
 * renderer and returns its list, or `Order`, which builds and reduces the commands to object
 * names. The expected positions come from a 1920 by 1080 screen whose centre is (960, 540), with y
 * growing upwards. Disposing the fixture ends each test.
 */
using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Engine.Tests.UI;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private DrawList Build()
    {
        _ui.Systems.Renderer.Build();
        return _ui.Systems.Renderer.DrawList;
    }

    /// <summary>
    /// Runs a build of its own, so a check on the state of the previous build has to be made before
    /// calling it. The cast and the `!` rely on each command having a component as its source.
    /// </summary>
    private List<string> Order() => Build().Commands.ToArray().Select(c => ((Component)c.Source!).Name).ToList();

    /// <summary>
    /// The texture is 100 by 50 pixels, which gives a quad of 1 by 0.5 world units at the 100
    /// pixels per unit used here. Creation order matters to callers, because it decides ties
    /// between equal layer and order.
    /// </summary>
    private SpriteRenderer Sprite(string name, string layer, int order, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Shoal.Engine.Sprite.FromTexture(new Texture2D(100, 50));
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    private Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        // The orthographic size is half the visible height: 2 × 5.4 = 10.8 units over 1080 pixels
        // gives 100 pixels per unit.
        camera.OrthographicSize = 5.4f; // 100 pixels per unit on a 1080 pixel screen
        return camera;
    }

    /// <summary>
    /// The numbers are chosen so that sorting by order alone would fail: "bg-lowest" has order 100
    /// and "default" has 50, yet both precede the Normal sprites at 0 and 5, because the layer is
    /// compared first. The two Normal sprites at order 0 tie and keep the order in which they were
    /// enabled.
    /// </summary>
    [Fact]
    public void World_renderers_draw_by_layer_then_order_then_enabling_order_and_before_the_ui()
    {
        MainCamera();
        Sprite("fish-normal-0", "Normal", 0, Vector3.Zero);
        Sprite("bg-lowest", "Lowest", 100, Vector3.Zero);
        Sprite("fish-normal-5", "Normal", 5, Vector3.Zero);
        Sprite("default", "Default", 50, Vector3.Zero);
        Sprite("fish-normal-0b", "Normal", 0, Vector3.Zero);
        _ui.Add<Image>("hud", Vector2.Zero, new Vector2(10, 10));

        Assert.Equal(new[] { "default", "bg-lowest", "fish-normal-0", "fish-normal-0b", "fish-normal-5", "hud" }, Order());
    }

    [Fact]
    public void Sprites_are_placed_on_the_screen_by_the_camera()
    {
        var camera = MainCamera();
        var fish = Sprite("fish", "Default", 0, new Vector3(1, 2, 0));
        fish.FlipX = true;
        var list = Build();
        // Vertices 0 and 2 are opposite corners of the quad, so checking these two fixes its place
        // and size. From the centre (1060, 740), half of 100 by 50 pixels either way gives (1010,
        // 715) and (1110, 765). The flip swaps the texture coordinates and leaves the positions
        // alone.
        var v = list.VerticesOf(list.Commands[0]);
        // 100 x 50 pixels at 100 per unit: 1 x 0.5 units, centred at (1, 2) → screen (1060, 740).
        Assert.Equal(new Vector2(1010, 715), v[0].Position);
        Assert.Equal(new Vector2(1110, 765), v[2].Position);
        Assert.Equal(1f, v[0].Uv.X); // mirrored
        Assert.Equal(1060f, camera.WorldToScreenPoint(new Vector3(1, 2, 0)).X, 3);

        // An empty mask admits no layer, so the only sprite disappears on the next build.
        camera.CullingMask = 0;
        Assert.Empty(Order());
    }

    /// <summary>
    /// Only a canvas that overrides sorting leaves its place in the hierarchy: "low" at -5 moves
    /// before the root's graphics and "high" at 10 after them. "inline" doesn't override, so its 99
    /// is ignored and its image stays between "root-1" and "root-2", where it was added.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_with_nested_ones_in_place()
    {
        _ui.Add<Image>("root-1", Vector2.Zero, new Vector2(10, 10));
        var high = _ui.MakeCanvas("high", 10, _ui.Canvas.Transform, overrideSorting: true);
        _ui.Add<Image>("high-1", Vector2.Zero, new Vector2(10, 10), high.Transform);
        var inline = _ui.MakeCanvas("inline", 99, _ui.Canvas.Transform, overrideSorting: false);
        _ui.Add<Image>("inline-1", Vector2.Zero, new Vector2(10, 10), inline.Transform);
        _ui.Add<Image>("root-2", Vector2.Zero, new Vector2(10, 10));
        var low = _ui.MakeCanvas("low", -5, _ui.Canvas.Transform, overrideSorting: true);
        _ui.Add<Image>("low-1", Vector2.Zero, new Vector2(10, 10), low.Transform);

        Assert.Equal(new[] { "low-1", "root-1", "inline-1", "root-2", "high-1" }, Order());
    }

    [Fact]
    public void Masked_graphics_carry_the_clip_and_those_outside_it_are_dropped()
    {
        // The 200 by 100 mask is centred on the screen, so its clip starts at (960 - 100, 540 -
        // 50) = (860, 490).
        var view = _ui.Make("view", Vector2.Zero, new Vector2(200, 100));
        view.AddComponent<RectMask>();
        _ui.Add<Image>("inside", Vector2.Zero, new Vector2(50, 50), view.Transform);
        // This image spans 275 to 325 above the centre while the mask ends at 50, so nothing of it
        // can show and no command is made. "free" has the same offset but no mask above it, which
        // shows that the mask and not the position removes "outside".
        _ui.Add<Image>("outside", new Vector2(0, 300), new Vector2(50, 50), view.Transform);
        _ui.Add<Image>("free", new Vector2(0, 300), new Vector2(50, 50));

        var list = Build();
        var commands = list.Commands.ToArray();
        Assert.Equal(new[] { "inside", "free" }, commands.Select(c => ((Component)c.Source!).Name));
        Assert.True(commands[0].HasClip);
        Assert.Equal(new Rect(860, 490, 200, 100), commands[0].ClipRect);
        Assert.False(commands[1].HasClip);
    }

    [Fact]
    public void Group_alpha_multiplies_into_the_vertices_and_invisible_groups_draw_nothing()
    {
        var panel = _ui.Make("panel", Vector2.Zero, new Vector2(300, 300));
        var group = panel.AddComponent<CanvasGroup>();
        var image = _ui.Add<Image>("img", Vector2.Zero, new Vector2(50, 50), panel.Transform);
        image.Color = new Color(1, 0, 0, 1);
        group.Alpha = 0.5f;
        var list = Build();
        // Half of 255 is 127.5 and the expected byte is 127, so the fraction is dropped. The
        // group's alpha reaches only the alpha channel; red stays at 255.
        Assert.Equal(new Color32(255, 0, 0, 127), list.VerticesOf(list.Commands[0])[0].Color);
        // At zero alpha the command itself is left out, not merely drawn transparent.
        group.Alpha = 0f;
        Assert.Empty(Order());
    }

    [Fact]
    public void Text_is_a_glyph_run_with_shadow_copies_drawn_first()
    {
        var text = _ui.Add<Text>("label", Vector2.Zero, new Vector2(300, 50));
        text.TextValue = "Hi";
        text.FontSize = 20;
        text.Color = Color.White;
        var shadow = text.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -2);
        shadow.EffectColor = new Color(0, 0, 0, 1);

        var list = Build();
        var c = list.Commands[0];
        Assert.Equal(DrawKind.GlyphRun, c.Kind);
        Assert.Same(Text.DefaultFont, c.Font);
        var glyphs = list.GlyphsOf(c).ToArray().Select(g => (char)g.CodePoint);
        Assert.Equal("HiHi", string.Concat(glyphs));
        // Each glyph takes four vertices, so the two shadow glyphs fill 0 to 7 and the real text
        // starts at 8. Vertices 0 and 8 are therefore the same corner of the "H", one offset by
        // the effect distance.
        var v = list.VerticesOf(c);
        Assert.Equal(new Color32(0, 0, 0, 255), v[0].Color);   // the shadow first
        Assert.Equal(new Color32(255, 255, 255, 255), v[8].Color);
        Assert.Equal(v[8].Position + new Vector2(2, -2), v[0].Position);

        var outline = text.SceneObject.AddComponent<Outline>();
        // The shadow is switched off so that its copies don't add to the outline's count.
        shadow.Enabled = false;
        outline.EffectDistance = new Vector2(1, 1);
        list = Build();
        Assert.Equal(10, list.GlyphsOf(list.Commands[0]).Length); // four copies and the text, two glyphs each
    }

    [Fact]
    public void Image_kinds_make_the_expected_geometry()
    {
        var texture = new Texture2D(30, 30);
        // Borders of 10 on each side cut the 30 by 30 sprite into a three by three grid, which is
        // where the nine quads of the sliced image come from.
        var sprite = Shoal.Engine.Sprite.Create(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f), 100, new Vector4(10, 10, 10, 10));
        var sliced = _ui.Add<Image>("sliced", Vector2.Zero, new Vector2(200, 100));
        sliced.Sprite = sprite;
        sliced.Type = Image.ImageType.Sliced;
        var filled = _ui.Add<Image>("filled", Vector2.Zero, new Vector2(100, 100));
        filled.Sprite = sprite;
        filled.Type = Image.ImageType.Filled;
        filled.FillMethod = FillMethod.Horizontal;
        filled.FillAmount = 0.25f;
        var radial = _ui.Add<Image>("radial", Vector2.Zero, new Vector2(100, 100));
        // No sprite is set here, so the radial fill has to produce its shape from the rectangle
        // alone.
        radial.Type = Image.ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = (int)Origin360.Top;
        radial.FillAmount = 0.25f;

        var list = Build();
        // The three images overlap at the centre without a sorting difference, so commands 0, 1
        // and 2 follow the order in which they were added.
        var c = list.Commands.ToArray();
        Assert.Equal(36, c[0].VertexCount); // nine quads
        var corner = list.VerticesOf(c[0]).Slice(0, 4).ToArray();
        Assert.Equal(new Vector2(860, 490), corner[0].Position);
        Assert.Equal(new Vector2(870, 500), corner[2].Position); // the corner keeps its 10 units
        var fill = list.VerticesOf(c[1]).ToArray();
        Assert.Equal(935f, fill.Max(v => v.Position.X)); // a quarter of 100 from the left edge at 910
        Assert.Equal(0.25f, fill.Max(v => v.Uv.X), 3);
        Assert.Equal(DrawKind.Mesh, c[2].Kind);
        var pie = list.VerticesOf(c[2]).ToArray();
        // A clockwise quarter from the top: the centre, the top middle, the top-right corner, the right middle.
        Assert.Equal(new[] { new Vector2(960, 540), new Vector2(960, 590), new Vector2(1010, 590), new Vector2(1010, 540) }, pie.Select(v => v.Position));
    }

    [Fact]
    public void Preserve_aspect_and_native_size_follow_the_sprite()
    {
        var sprite = Shoal.Engine.Sprite.FromTexture(new Texture2D(200, 100));
        var image = _ui.Add<Image>("pic", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = sprite;
        image.PreserveAspect = true;
        // The picture is the only graphic, so the whole vertex array belongs to it. A 2:1 sprite
        // fitted into 100 by 100 keeps the full width and gets half the height, 50.
        var v = Build().Vertices.ToArray();
        Assert.Equal(50f, v.Max(x => x.Position.Y) - v.Min(x => x.Position.Y));
        image.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), image.RectTransform!.SizeDelta);
    }

    [Fact]
    public void A_steady_frame_reuses_the_cached_screen_mesh_and_allocates_nothing()
    {
        for (var i = 0; i < 50; i++)
        {
            _ui.Add<Image>("img" + i, new Vector2(i, 0), new Vector2(10, 10));
        }

        // What is measured is the kept list; the check against a fresh one allocates by design.
        _ui.Systems.Renderer.Verify = false;
        // The builds before the measurement create the list and let buffers reach their size, so
        // that the loop sees only the steady state. The loop calls `Build` and not `Order`, whose
        // arrays and strings would count as allocations.
        Build();
        Build();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Build();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_unchanged_frame_keeps_the_list_and_every_kind_of_change_rebuilds_it()
    {
        MainCamera();
        var fish = Sprite("fish", "Default", 0, Vector3.Zero);
        var a = _ui.Add<Image>("a", Vector2.Zero, new Vector2(10, 10));
        var b = _ui.Add<Image>("b", Vector2.Zero, new Vector2(10, 10));
        var renderer = _ui.Systems.Renderer;
        // The first build takes in the new objects; only the second has nothing to do and can be
        // kept.
        Build();
        Build();
        Assert.True(renderer.LastBuildWasKept);

        // The changes run in sequence on the same scene, so each expected order includes the
        // effects of the earlier rows: "b" stays gone once disabled. The colour and layer rows
        // leave the order as it was, so only the kept flag can reveal a missed rebuild there. The
        // culling row needs the layer row before it, because clearing bit 5 hides the fish only
        // once it is on layer 5.
        var changes = new (string What, Action Change, string[] Expected)[]
        {
            ("move", () => a.RectTransform!.AnchoredPosition = new Vector2(5, 0), new[] { "fish", "a", "b" }),
            ("sibling order", () => a.Transform.SetAsLastSibling(), new[] { "fish", "b", "a" }),
            ("disable", () => b.Enabled = false, new[] { "fish", "a" }),
            ("colour", () => a.Color = Color.Red, new[] { "fish", "a" }),
            ("layer", () => fish.SceneObject.Layer = 5, new[] { "fish", "a" }),
            ("culling", () => Camera.Main!.CullingMask = ~(1 << 5), new[] { "a" }),
            ("inactive", () => a.SceneObject.SetActive(false), Array.Empty<string>()),
        };
        foreach (var (what, change, expected) in changes)
        {
            change();
            var order = Order();
            Assert.False(renderer.LastBuildWasKept, what);
            Assert.Equal(expected, order);
            // A second build with no change must be kept again, which shows that the change was
            // consumed and does not force a rebuild on each later frame.
            Build();
            Assert.True(renderer.LastBuildWasKept, what + " settles");
        }
    }
}
