using Raylib_cs;

namespace Shoal.Desktop.Text;

/// <summary>
/// The GPU copies of the glyph atlas pages: a page is uploaded when first used and again only
/// when its <see cref="AtlasPage.Version"/> changed; a cache that started over drops them all.
/// Needs the window's GL context.
/// </summary>
public sealed class GlyphTextures : IDisposable
{
    private readonly GlyphCache _cache;
    private readonly List<(Texture2D Texture, int Version)> _pages = [];
    private int _generation;

    /// <summary>Creates the uploader for <paramref name="cache"/>.</summary>
    public GlyphTextures(GlyphCache cache)
    {
        _cache = cache;
        _generation = cache.Generation;
    }

    /// <summary>How many page uploads have been made (first uploads and updates).</summary>
    public int Uploads { get; private set; }

    /// <summary>The texture of page <paramref name="page"/>, uploaded or updated first when needed.</summary>
    public unsafe Texture2D Page(int page)
    {
        if (_generation != _cache.Generation)
        {
            Release();
            _generation = _cache.Generation;
        }

        var source = _cache.Pages[page];
        while (_pages.Count <= page)
        {
            _pages.Add((default, -1));
        }

        var (texture, version) = _pages[page];
        if (version == source.Version)
        {
            return texture;
        }

        // Quads already batched may sample this page: draw them before its pixels change.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* pixels = source.Pixels)
        {
            if (version < 0)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = source.Size,
                    Height = source.Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
            else
            {
                Raylib.UpdateTexture(texture, pixels);
            }
        }

        Uploads++;
        _pages[page] = (texture, source.Version);
        return texture;
    }

    /// <summary>Releases every page texture.</summary>
    public void Dispose() => Release();

    private void Release()
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var (texture, version) in _pages)
        {
            if (version >= 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        _pages.Clear();
    }
}
