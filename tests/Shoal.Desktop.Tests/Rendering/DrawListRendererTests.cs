/*
 * Draws small hand-built lists in a real window through DrawListRenderer and checks pixels, batch
 * counts and texture uploads. Quad and Glyphs write the commands; RenderOnce opens a window, draws
 * one frame, saves it and returns it as an image. The tests on uploads and release open their own
 * window instead, because they look at the texture cache between steps. Lists count y from the
 * bottom and images count rows from the top, so a point at screen y is read at row Height - y.
 */
using System.Numerics;
using Raylib_cs;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Desktop.Tests.Support;
using Shoal.Desktop.Text;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using EngineColor = Shoal.Engine.Color;
using EngineTexture = Shoal.Engine.Texture2D;
using Material = Shoal.Engine.Material;
using RlColor = Raylib_cs.Color;
using Shader = Shoal.Engine.Shader;

namespace Shoal.Desktop.Tests.Rendering;

public class DrawListRendererTests
{
    /// <summary>
    /// Used for the window and for the list's ScreenSize alike, so one list unit is one pixel and
    /// the sample points can be read straight from the rectangles.
    /// </summary>
    private const int Width = 480;
    private const int Height = 240;

    /// <summary>
    /// The corners run bottom left, top left, top right, bottom right. V is 0 on the lower edge, so
    /// texture row 0 ends up at the bottom of the quad. Without a clip the default rectangle is
    /// passed with its flag off.
    /// </summary>
    private static void Quad(DrawList list, Rect r, Color32 color, EngineTexture? texture = null, Material? material = null, Rect? clip = null)
    {
        list.BeginCommand(DrawKind.Quads, texture, material, null, clip ?? default, clip.HasValue, null);
        list.AddVertex(new DrawVertex(new Vector2(r.XMin, r.YMin), new Vector2(0, 0), color));
        list.AddVertex(new DrawVertex(new Vector2(r.XMin, r.YMax), new Vector2(0, 1), color));
        list.AddVertex(new DrawVertex(new Vector2(r.XMax, r.YMax), new Vector2(1, 1), color));
        list.AddVertex(new DrawVertex(new Vector2(r.XMax, r.YMin), new Vector2(1, 0), color));
        list.EndCommand();
    }

    /// <summary>
    /// Writes four vertices and one DrawGlyph per code point, in the same order, so that each glyph
    /// can be matched to its box. The font metrics are per em and are scaled by the size: a box
    /// reaches from the descent below the baseline to the ascent above it, and the next one starts
    /// where its advance ends.
    /// </summary>
    private static void Glyphs(DrawList list, Shoal.Engine.Font font, string text, Vector2 baselineLeft, float em, Color32 color)
    {
        list.BeginCommand(DrawKind.GlyphRun, null, null, font, default, false, null);
        var x = baselineLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var advance = font.Metrics.GetAdvance(rune.Value) * em;
            var bottom = baselineLeft.Y - font.Metrics.Descent * em;
            var top = baselineLeft.Y + font.Metrics.Ascent * em;
            list.AddVertex(new DrawVertex(new Vector2(x, bottom), default, color));
            list.AddVertex(new DrawVertex(new Vector2(x, top), default, color));
            list.AddVertex(new DrawVertex(new Vector2(x + advance, top), default, color));
            list.AddVertex(new DrawVertex(new Vector2(x + advance, bottom), default, color));
            list.AddGlyph(new DrawGlyph { CodePoint = rune.Value, Size = em, Style = FontStyle.Normal });
            x += advance;
        }

        list.EndCommand();
    }

    private static PngImage RenderOnce(Action<DrawList, DesktopFonts> build, Action<DrawListRenderer>? inspect = null)
    {
        DisplayRequirement.Check();
        // The name differs per process, not per call. That is enough because xUnit runs the tests
        // of one class one after another.
        var path = Path.Combine(Path.GetTempPath(), $"shoal-drawlist-{Environment.ProcessId}.png");
        var fonts = DesktopFonts.Load();
        // The renderer is declared after the window and so is disposed first, while the window's
        // graphics context still exists for freeing its resources.
        using (RaylibWindow.Open(new WindowSize(Width, Height), "draw list", new DisplayProbe()))
        using (var renderer = new DrawListRenderer(new TextureCache(), new ShaderLibrary(), new TextRenderer(fonts.Chain, fonts.Cache)))
        {
            var list = new DrawList { ScreenSize = new Vector2(Width, Height) };
            build(list, fonts);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            renderer.Draw(list, Width, Height);
            // The frame is saved before EndDrawing, which swaps the buffers; after the swap the
            // back buffer need not hold this picture any more.
            Screenshot.SaveFrame(path);
            Raylib.EndDrawing();
            // The last chance to read the renderer's counters, since it is disposed at the end of
            // this block.
            inspect?.Invoke(renderer);
        }

        try
        {
            return PngImage.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [WindowFact]
    public void Textures_keep_their_orientation_clips_cut_and_materials_tint_and_grey()
    {
        // Bottom half red, top half blue: rows are kept bottom first.
        var texture = new EngineTexture(4, 4, "halves");
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, y < 2 ? EngineColor.Red : EngineColor.Blue);
            }
        }

        texture.Apply();
        var tint = new Material(Shader.Find(Shader.UIDefaultName)!) { Color = new EngineColor(1, 0, 1) };
        var gray = new Material(Shader.Find(Shader.UIGrayName)!);

        var image = RenderOnce((list, _) =>
        {
            // Four quads apart from each other, one per rule: orientation, clip, tint and grey.
            // The clip keeps x 150 to 200 of a quad that runs to 300, so x 175 must be green and x
            // 250 must stay black.
            Quad(list, new Rect(10, 10, 100, 100), Color32.White, texture);
            Quad(list, new Rect(150, 10, 150, 100), new Color32(0, 255, 0, 255), clip: new Rect(150, 10, 50, 100));
            Quad(list, new Rect(10, 130, 100, 100), Color32.White, material: tint);
            Quad(list, new Rect(150, 130, 150, 100), new Color32(255, 0, 0, 255), material: gray);
        });

        // Window rows count from the top: screen y 10..110 is window y 130..230.
        Assert.True(image.IsNear(60, 150, new RlColor(0, 0, 255, 255)), image.Describe(60, 150));
        // Row 215 is screen y 25, in the lower half of the quad (10 to 60), hence red; row 150
        // above is screen y 90, in the blue half.
        Assert.True(image.IsNear(60, 215, new RlColor(255, 0, 0, 255)), image.Describe(60, 215));
        Assert.True(image.IsNear(175, 180, new RlColor(0, 255, 0, 255)), image.Describe(175, 180));
        Assert.True(image.IsNear(250, 180, new RlColor(0, 0, 0, 255)), image.Describe(250, 180));
        Assert.True(image.IsNear(60, 60, new RlColor(255, 0, 255, 255)), image.Describe(60, 60));
        // Pure red turns into grey by its usual luma weight, 0.299 × 255 ≈ 76; the tolerance of 3
        // leaves room for rounding.
        Assert.True(image.IsNear(225, 60, new RlColor(76, 76, 76, 255), 3), image.Describe(225, 60));
    }

    [WindowFact]
    public void Batched_quads_keep_the_lists_order_where_they_overlap_and_invisible_ones_draw_nothing()
    {
        EngineTexture Solid(EngineColor color, string name)
        {
            var t = new EngineTexture(2, 2, name);
            for (var i = 0; i < 4; i++)
            {
                // The values 0 to 3 of i give (0,0), (1,0), (0,1) and (1,1), all the pixels of the
                // 2 by 2 texture.
                t.SetPixel(i % 2, i / 2, color);
            }

            t.Apply();
            return t;
        }

        var red = Solid(EngineColor.Red, "red");
        var blue = Solid(EngineColor.Blue, "blue");
        var batches = 0;
        var drawn = 0;
        var image = RenderOnce((list, _) =>
        {
            // The blue quad overlaps the first red one (60 to 110) and the second red one overlaps
            // the blue (120 to 160), so the two reds cannot be joined. That leaves red, both
            // blues, red: 3 batches for 4 drawn commands, with the transparent quad counted in
            // neither.
            Quad(list, new Rect(10, 10, 100, 100), Color32.White, red);
            Quad(list, new Rect(60, 60, 100, 100), Color32.White, blue);
            Quad(list, new Rect(120, 120, 100, 100), Color32.White, red);
            // Apart from the red one before it: drawn with the first blue one.
            Quad(list, new Rect(300, 10, 50, 50), Color32.White, blue);
            Quad(list, new Rect(0, 0, Width, Height), new Color32(255, 255, 255, 0));
        }, renderer => (batches, drawn) = (renderer.Batches, renderer.CommandsDrawn));

        Assert.Equal(3, batches);
        Assert.Equal(4, drawn);
        // Window rows count from the top: screen y is window row Height - y.
        Assert.True(image.IsNear(85, Height - 85, new RlColor(0, 0, 255, 255)), image.Describe(85, Height - 85));
        // Here the second red quad lies over the blue one. The next two points lie in a single
        // quad each, and (400, 200) is covered only by the transparent quad, so it keeps the black
        // background.
        Assert.True(image.IsNear(140, Height - 140, new RlColor(255, 0, 0, 255)), image.Describe(140, Height - 140));
        Assert.True(image.IsNear(30, Height - 30, new RlColor(255, 0, 0, 255)), image.Describe(30, Height - 30));
        Assert.True(image.IsNear(325, Height - 35, new RlColor(0, 0, 255, 255)), image.Describe(325, Height - 35));
        Assert.True(image.IsNear(400, Height - 200, new RlColor(0, 0, 0, 255)), image.Describe(400, Height - 200));
    }

    [WindowFact]
    public void Glyph_runs_draw_Latin_and_Chinese_on_their_baseline_inside_their_boxes()
    {
        var em = 64f;
        var boxes = new List<(float Left, float Right)>();
        var image = RenderOnce((list, fonts) =>
        {
            Glyphs(list, fonts.Default, "H中", new Vector2(20, 100), em, new Color32(255, 255, 0, 255));
            // Repeats the steps of Glyphs from the same start of 20, so the boxes match what was
            // drawn; a change to the start, text or size has to be made in both. Going by char is
            // enough, as both characters are single UTF-16 units.
            var x = 20f;
            foreach (var c in "H中")
            {
                var advance = fonts.Default.Metrics.GetAdvance(c) * em;
                boxes.Add((x, x + advance));
                x += advance;
            }
        });

        // The baseline at screen y 100 is window row 140; H's stems stand on it, 中 crosses it a little.
        var metrics = DesktopFonts.Load().Default.Metrics;
        var ascentRow = (int)(Height - (100 + metrics.Ascent * em));
        // Counts the clearly yellow pixels of an area whose right and bottom ends are exclusive;
        // faint edge pixels stay below the threshold. Rows are cut to the image but columns are
        // not, so callers must keep left and right within the width.
        int Ink(float left, float right, int top, int bottom)
        {
            var n = 0;
            for (var y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
            {
                for (var x = (int)left; x < (int)right; x++)
                {
                    n += image[x, y].R > 150 && image[x, y].G > 150 && image[x, y].B < 80 ? 1 : 0;
                }
            }

            return n;
        }

        var h = Ink(boxes[0].Left, boxes[0].Right, ascentRow, 140);
        // Starts two rows below the baseline row 140, so that a soft edge on the baseline itself
        // is not taken for ink beneath it.
        var belowH = Ink(boxes[0].Left, boxes[0].Right, 142, Height);
        var zhong = Ink(boxes[1].Left, boxes[1].Right, ascentRow, 160);
        Assert.True(h > 300, $"H has {h} inked pixels");
        Assert.True(belowH < 10, $"H reaches {belowH} pixels below its baseline");
        Assert.True(zhong > 500, $"中 has {zhong} inked pixels");
        // 中 takes about a whole em: its ink spreads over most of its box.
        Assert.InRange(boxes[1].Right - boxes[1].Left, em * 0.9f, em * 1.1f);
        // Nothing may be drawn right of the last box, with 4 pixels allowed for soft edges; a
        // stray third glyph would show here.
        Assert.Equal(0, Ink(boxes[1].Right + 4, Width, 0, Height));
    }

    [WindowFact]
    public void A_texture_is_uploaded_once_and_again_only_after_it_changed()
    {
        var texture = new EngineTexture(2, 2, "small");
        DisplayRequirement.Check();
        var fonts = DesktopFonts.Load();
        using var window = RaylibWindow.Open(new WindowSize(128, 128), "upload", new DisplayProbe());
        using var renderer = new DrawListRenderer(new TextureCache(), new ShaderLibrary(), new TextRenderer(fonts.Chain, fonts.Cache));
        var list = new DrawList { ScreenSize = new Vector2(128, 128) };
        Quad(list, new Rect(0, 0, 64, 64), Color32.White, texture);
        Quad(list, new Rect(64, 0, 64, 64), Color32.White, texture);
        // Draws the same list again, so any further upload comes from the state of the texture and
        // not from new commands.
        void Frame()
        {
            Raylib.BeginDrawing();
            renderer.Draw(list, 128, 128);
            Raylib.EndDrawing();
        }

        Frame();
        Frame();
        // Two quads in two frames use the texture four times, yet it is uploaded once. Changing a
        // pixel and calling Apply then makes the next frame upload it a second time.
        Assert.Equal(1, renderer.Textures.Uploads);
        texture.SetPixel(0, 0, EngineColor.Red);
        texture.Apply();
        Frame();
        Assert.Equal(2, renderer.Textures.Uploads);

        // Release drops the cached copy while the texture lives on, so the next frame has to bring
        // it back.
        renderer.Textures.Release(texture);
        Assert.False(renderer.Textures.Contains(texture));
        Frame();
        Assert.True(renderer.Textures.Contains(texture));
    }

    [WindowFact]
    public void The_copy_of_a_texture_whose_asset_is_gone_is_released()
    {
        DisplayRequirement.Check();
        var fonts = DesktopFonts.Load();
        using var window = RaylibWindow.Open(new WindowSize(128, 128), "release", new DisplayProbe());
        using var renderer = new DrawListRenderer(new TextureCache(), new ShaderLibrary(), new TextRenderer(fonts.Chain, fonts.Cache));
        var kept = new EngineTexture(2, 2, "kept");
        // The second texture is created inside the called method, so no local here keeps it
        // reachable during the collection.
        DrawWithAnotherTexture(renderer, kept);
        Assert.Equal(2, renderer.Textures.Count);

        // The first collection finds the dropped texture, the wait lets finalizers run, and the
        // second collection takes what they released. Only then can Sweep see that the asset is
        // gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        renderer.Textures.Sweep();

        Assert.Equal(1, renderer.Textures.Count);
        // This use also keeps the texture reachable through the collections above, so its copy has
        // to survive the sweep.
        Assert.True(renderer.Textures.Contains(kept));
    }

    /// <summary>
    /// Inlined into the test, the temporary texture could stay in a slot of the caller's frame and
    /// outlive the collection. The list refers to it as well and therefore stays local to this
    /// method.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DrawWithAnotherTexture(DrawListRenderer renderer, EngineTexture kept)
    {
        var list = new DrawList { ScreenSize = new Vector2(128, 128) };
        Quad(list, new Rect(0, 0, 64, 64), Color32.White, kept);
        Quad(list, new Rect(64, 0, 64, 64), Color32.White, new EngineTexture(2, 2, "dropped"));

        Raylib.BeginDrawing();
        renderer.Draw(list, 128, 128);
        Raylib.EndDrawing();
        list.Clear();
    }
}
