using System.Numerics;
using Raylib_cs;

namespace Shoal.Desktop.Text;

/// <summary>Draws glyphs of the atlas as textured quads in window pixels.</summary>
public sealed class GlyphDrawer
{
    private readonly GlyphTextures _textures;

    /// <summary>Creates a drawer over the atlas textures.</summary>
    public GlyphDrawer(GlyphTextures textures)
    {
        _textures = textures;
    }

    /// <summary>
    /// Draws <paramref name="glyph"/> with its line box's top-left corner at <paramref name="lineTopLeft"/>,
    /// scaled by <paramref name="scale"/> (the drawn size over the rasterized size), tinted by <paramref name="tint"/>.
    /// Glyphs without a bitmap (spaces) draw nothing.
    /// </summary>
    public void Draw(GlyphEntry glyph, Vector2 lineTopLeft, float scale, Color tint)
    {
        if (glyph.Page < 0)
        {
            return;
        }

        var texture = _textures.Page(glyph.Page);
        var source = new Rectangle(glyph.AtlasX, glyph.AtlasY, glyph.Width, glyph.Height);
        var target = new Rectangle(
            lineTopLeft.X + glyph.OffsetX * scale,
            lineTopLeft.Y + glyph.OffsetY * scale,
            glyph.Width * scale,
            glyph.Height * scale);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, tint);
    }
}
