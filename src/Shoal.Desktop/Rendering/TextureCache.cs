using Raylib_cs;
using EngineTexture = Shoal.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's textures. A texture is uploaded the first time it is drawn,
/// uploaded again when its <see cref="EngineTexture.Version"/> changed, and released when it is
/// released explicitly (its asset was unloaded) or has not been drawn for <see cref="IdleFramesBeforeRelease"/>
/// frames, so that textures of unloaded bundles do not stay on the GPU. The engine keeps rows bottom
/// first, which is how GL counts texture rows, so pixels go up as they are and the engine's texture
/// coordinates are used unchanged. Needs the window's GL context.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int IdleFramesBeforeRelease = 600;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _idle = [];
    private long _frame;

    /// <summary>Textures currently on the GPU.</summary>
    public int Count => _entries.Count;

    /// <summary>Uploads made so far (first uploads and re-uploads of changed textures).</summary>
    public int Uploads { get; private set; }

    /// <summary>True when <paramref name="texture"/> has a GPU copy.</summary>
    public bool Contains(EngineTexture texture) => _entries.ContainsKey(texture);

    /// <summary>The GL texture id of <paramref name="texture"/>, uploading it first when needed.</summary>
    public unsafe uint Use(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version == texture.Version)
            {
                return entry.Gpu.Id;
            }
        }

        // Quads already batched may sample the old pixels: draw them first.
        Rlgl.DrawRenderBatchActive();
        fixed (Shoal.Engine.Color32* pixels = texture.Pixels)
        {
            if (entry is not null && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Gpu, pixels);
            }
            else
            {
                if (entry is not null)
                {
                    Raylib.UnloadTexture(entry.Gpu);
                }

                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var gpu = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
                entry ??= new Entry();
                entry.Gpu = gpu;
                _entries[texture] = entry;
            }
        }

        entry.Version = texture.Version;
        entry.LastUsed = _frame;
        Uploads++;
        return entry.Gpu.Id;
    }

    /// <summary>Releases the GPU copy of <paramref name="texture"/> (its asset was unloaded); nothing when it has none.</summary>
    public void Release(EngineTexture texture)
    {
        if (_entries.Remove(texture, out var entry))
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(entry.Gpu);
        }
    }

    /// <summary>Ends a frame: releases the copies of textures that have not been drawn for a long time.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        _idle.Clear();
        foreach (var (texture, entry) in _entries)
        {
            if (_frame - entry.LastUsed > IdleFramesBeforeRelease)
            {
                _idle.Add(texture);
            }
        }

        foreach (var texture in _idle)
        {
            Release(texture);
        }
    }

    /// <summary>Releases every GPU copy.</summary>
    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        _entries.Clear();
    }

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public long LastUsed;
    }
}
