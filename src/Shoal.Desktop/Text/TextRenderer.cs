using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Shoal.Desktop.Rendering;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using EngineFont = Shoal.Engine.Font;

namespace Shoal.Desktop.Text;

/// <summary>
/// Draws the engine's glyph runs with the glyph atlas. Each quad of a run is a glyph's advance box
/// (bottom-left, top-left, top-right, bottom-right; from the layout font's descent to its ascent);
/// the glyph bitmap of the font that has the character is placed on the box's baseline, following
/// the box's rotation and scale. Bold is drawn twice with a small offset, italic with a slant.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private const float ItalicSlant = 0.2f;

    private readonly FontChain _systemChain;
    private readonly GlyphCache _cache;
    private readonly GlyphTextures _textures;
    private readonly ConditionalWeakTable<EngineFont, FontChain> _chains = new();
    private readonly List<int> _codepoints = [];

    /// <summary>Creates the renderer over the system fonts' chain (whose cache holds the atlas).</summary>
    public TextRenderer(FontChain systemChain, GlyphCache cache)
    {
        _systemChain = systemChain;
        _cache = cache;
        _textures = new GlyphTextures(cache);
    }

    /// <summary>The atlas pages' GPU copies.</summary>
    public GlyphTextures Textures => _textures;

    /// <summary>
    /// The chain a font asset draws with: the asset's own file first, then the system fonts; fonts
    /// without a file (or the system's own) draw with the system chain.
    /// </summary>
    public FontChain ChainFor(EngineFont? font)
    {
        if (font?.FileData is not { } data || ReferenceEquals(data, _systemChain.Fonts[0].Data))
        {
            return _systemChain;
        }

        if (!_chains.TryGetValue(font, out var chain))
        {
            try
            {
                chain = _systemChain.WithFirst(FontFile.FromBytes(font.Name, data, font.Metrics));
            }
            catch (FontLoadException e)
            {
                Log.Warning($"{e.Message}; drawing its text with the system fonts");
                chain = _systemChain;
            }

            _chains.AddOrUpdate(font, chain);
        }

        return chain;
    }

    /// <summary>Forgets a font asset's glyphs (the asset was unloaded).</summary>
    public void Forget(EngineFont font)
    {
        if (_chains.TryGetValue(font, out var chain) && !ReferenceEquals(chain, _systemChain))
        {
            _cache.Forget(chain.Fonts[0]);
            _chains.Remove(font);
        }
    }

    /// <summary>Starts a frame: a glyph cache grown past its budget starts over here, between frames.</summary>
    public void BeginFrame() => _cache.TrimBetweenFrames();

    /// <summary>Rasterizes, in one batch per font and size, the glyphs a run will need (before anything of the frame is drawn).</summary>
    public void Prepare(DrawList list, in DrawCommand command)
    {
        var vertices = list.VerticesOf(command);
        var glyphs = list.GlyphsOf(command);
        if (glyphs.Length == 0 || vertices.Length < 4)
        {
            return;
        }

        var chain = ChainFor(command.Font);
        var lineEm = LineEm(command.Font, chain);
        _codepoints.Clear();
        var emPixels = EmPixels(vertices[0], vertices[1], lineEm);
        foreach (var glyph in glyphs)
        {
            _codepoints.Add(glyph.CodePoint);
        }

        if (emPixels > 0)
        {
            chain.Prepare(_codepoints, emPixels);
        }
    }

    /// <summary>
    /// Draws a glyph run. <paramref name="toWindow"/> turns the engine's screen positions (y up)
    /// into window positions (y down).
    /// </summary>
    public void Draw(DrawList list, in DrawCommand command, in ScreenToWindow toWindow, Color32 tint)
    {
        var vertices = list.VerticesOf(command);
        var glyphs = list.GlyphsOf(command);
        var chain = ChainFor(command.Font);
        var lineEm = LineEm(command.Font, chain);
        var layoutDescent = (command.Font?.Metrics ?? chain.Fonts[0].Metrics).Descent;
        var count = Math.Min(glyphs.Length, vertices.Length / 4);
        for (var i = 0; i < count; i++)
        {
            var bottomLeft = vertices[i * 4];
            var topLeft = vertices[i * 4 + 1];
            var bottomRight = vertices[i * 4 + 3];
            var emPixels = EmPixels(bottomLeft, topLeft, lineEm);
            if (emPixels <= 0 || chain.Resolve(glyphs[i].CodePoint, emPixels) is not { Page: >= 0 } entry)
            {
                continue;
            }

            var upLength = Vector2.Distance(topLeft.Position, bottomLeft.Position);
            var up = (topLeft.Position - bottomLeft.Position) / upLength;
            var rightLength = Vector2.Distance(bottomRight.Position, bottomLeft.Position);
            var right = rightLength > 0 ? (bottomRight.Position - bottomLeft.Position) / rightLength : new Vector2(up.Y, -up.X);
            var baselineLeft = bottomLeft.Position + up * (layoutDescent * emPixels);

            // The glyph's font rasterized its line box at entry.PixelSize; scale it to this em size.
            var font = entry.Font;
            var scale = emPixels * font.LineBoxEm / entry.PixelSize;
            var ascent = font.Metrics.Ascent * emPixels;
            var left = entry.OffsetX * scale;
            var top = ascent - entry.OffsetY * scale;
            var width = entry.Width * scale;
            var height = entry.Height * scale;
            var color = Multiply(bottomLeft.Color, tint);
            var style = glyphs[i].Style;
            var slant = (style & FontStyle.Italic) != 0 ? ItalicSlant : 0f;
            var texture = _textures.Page(entry.Page);
            var size = (float)_cache.Pages[entry.Page].Size;
            var u0 = entry.AtlasX / size;
            var u1 = (entry.AtlasX + entry.Width) / size;
            var v0 = entry.AtlasY / size;
            var v1 = (entry.AtlasY + entry.Height) / size;
            var passes = (style & FontStyle.Bold) != 0 ? 2 : 1;
            var boldOffset = MathF.Max(1f, emPixels / 24f);
            for (var pass = 0; pass < passes; pass++)
            {
                var x = left + pass * boldOffset;
                var bottom = top - height;
                
                Rlgl.SetTexture(texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Emit(toWindow.Apply(At(baselineLeft, right, up, slant, x, top)), u0, v0);
                Emit(toWindow.Apply(At(baselineLeft, right, up, slant, x, bottom)), u0, v1);
                Emit(toWindow.Apply(At(baselineLeft, right, up, slant, x + width, bottom)), u1, v1);
                Emit(toWindow.Apply(At(baselineLeft, right, up, slant, x + width, top)), u1, v0);
                Rlgl.End();
            }
        }
    }

    /// <summary>Releases the atlas textures.</summary>
    public void Dispose() => _textures.Dispose();

    // A point of the glyph in the box's own axes (x along the baseline, y up from it), slanted for italics.
    private static Vector2 At(Vector2 origin, Vector2 right, Vector2 up, float slant, float x, float y) =>
        origin + right * (x + y * slant) + up * y;

    private static void Emit(Vector2 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    private static float LineEm(EngineFont? font, FontChain chain)
    {
        var metrics = font?.Metrics ?? chain.Fonts[0].Metrics;
        return metrics.Ascent + metrics.Descent;
    }

    private static float EmPixels(in DrawVertex bottomLeft, in DrawVertex topLeft, float lineEm) =>
        lineEm > 0 ? Vector2.Distance(topLeft.Position, bottomLeft.Position) / lineEm : 0f;

    internal static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.R * b.R + 127) / 255),
        (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255),
        (byte)((a.A * b.A + 127) / 255));
}
