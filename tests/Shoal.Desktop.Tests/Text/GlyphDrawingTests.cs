/*
 * Draws two glyphs in a real window, saves a screenshot and counts pixels by colour to show that
 * glyphs travel from the cache through GlyphTextures and GlyphDrawer to the screen. It also checks
 * that an unchanged page is uploaded once.
 */
using System.Numerics;
using Raylib_cs;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Desktop.Tests.Support;
using Shoal.Desktop.Text;

namespace Shoal.Desktop.Tests.Text;

public class GlyphDrawingTests
{
    [WindowFact]
    public void Chinese_and_Latin_glyphs_reach_the_screen_and_pages_upload_only_when_changed()
    {
        DisplayRequirement.Check();
        var path = Path.Combine(Path.GetTempPath(), $"shoal-glyphs-{Environment.ProcessId}.png");
        var cache = new GlyphCache(new RaylibGlyphRasterizer());
        var chain = new FontChain(SystemFonts.LoadChain(null), cache);
        using (RaylibWindow.Open(new WindowSize(256, 128), "glyphs", new DisplayProbe()))
        using (var textures = new GlyphTextures(cache))
        {
            var drawer = new GlyphDrawer(textures);
            // The second frame prepares and draws the same glyphs again, so an upload per frame
            // would raise the count to 2.
            for (var frame = 0; frame < 2; frame++)
            {
                chain.Prepare(FontChain.Codepoints("中H"), 96);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                drawer.Draw(chain.Resolve('中', 96)!, new Vector2(16, 16), 1f, Color.White);
                drawer.Draw(chain.Resolve('H', 96)!, new Vector2(144, 16), 1f, new Color(255, 255, 0, 255));
                // The frame is saved before EndDrawing, which swaps the buffers.
                if (frame == 1)
                {
                    Screenshot.SaveFrame(path);
                }

                Raylib.EndDrawing();
            }

            // Prepared together, both glyphs share the first page: one upload, not one per frame or per glyph.
            Assert.Equal(1, textures.Uploads);
        }

        try
        {
            var image = PngImage.Load(path);
            // Counts matches in rows 16 to 111, the height of a 96-pixel glyph drawn at y 16; x1
            // is excluded.
            int Count(int x0, int x1, Func<Color, bool> match)
            {
                var n = 0;
                for (var y = 16; y < 112; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        n += match(image[x, y]) ? 1 : 0;
                    }
                }

                return n;
            }

            // 中: white strokes on black, a good share of its box; the vertical stroke crosses its middle row.
            var white = Count(16, 112, c => c.R > 200 && c.G > 200 && c.B > 200);
            // The limits are 768 and 4608 of 9216 pixels, so both an empty box and a solidly
            // filled one fail.
            Assert.InRange(white, 96 * 96 / 12, 96 * 96 / 2);
            var yellow = Count(144, 240, c => c.R > 200 && c.G > 200 && c.B < 60);
            Assert.True(yellow > 300, $"only {yellow} yellow pixels of H");
            // The yellow tint has no blue, so a bluish pixel here would mean the tint was not
            // applied.
            Assert.Equal(0, Count(144, 240, c => c.B > 200));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
