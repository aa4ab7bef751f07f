using Raylib_cs;

namespace Shoal.Desktop.Text;

/// <summary>
/// Rasterizes glyphs with the window library's TrueType rasterizer. Works on the CPU only: no
/// window or GL context is needed, so it runs in tests and before the window opens.
/// </summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    /// <inheritdoc />
    public unsafe IReadOnlyList<RasterGlyph?> Rasterize(FontFile font, int pixelSize, IReadOnlyList<int> codepoints)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        var result = new RasterGlyph?[codepoints.Count];
        if (codepoints.Count == 0)
        {
            return result;
        }

        var wanted = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        fixed (int* points = wanted)
        {
            glyphs = Raylib.LoadFontData(data, font.Data.Length, pixelSize, points, wanted.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new FontLoadException($"The font \"{font.Name}\" could not be read by the rasterizer");
        }

        try
        {
            for (var i = 0; i < wanted.Length; i++)
            {
                var glyph = glyphs[i];

                // The rasterizer leaves a glyph the font lacks with no advance and no bitmap.
                if (glyph.AdvanceX == 0 && glyph.Image.Data == null)
                {
                    continue;
                }

                var width = glyph.Image.Data == null ? 0 : glyph.Image.Width;
                var height = glyph.Image.Data == null ? 0 : glyph.Image.Height;
                var coverage = new byte[width * height];
                if (coverage.Length > 0)
                {
                    new ReadOnlySpan<byte>(glyph.Image.Data, coverage.Length).CopyTo(coverage);
                }

                result[i] = new RasterGlyph(wanted[i], glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY, width, height, coverage);
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, wanted.Length);
        }

        return result;
    }
}
