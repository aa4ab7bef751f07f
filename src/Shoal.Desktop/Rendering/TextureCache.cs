using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineTexture = Shoal.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's textures. A texture is uploaded the first time it is drawn,
/// uploaded again when its <see cref="EngineTexture.Version"/> changed, and released when its
/// asset is gone (the cache holds textures weakly: once an unloaded asset's texture has been
/// collected its copy is released at the next sweep), when it is released explicitly, or when it
/// has not been drawn for <see cref="IdleFramesBeforeRelease"/> frames. The engine keeps rows bottom
/// first, which is how GL counts texture rows, so pixels go up as they are and the engine's texture
/// coordinates are used unchanged. Needs the window's GL context.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int IdleFramesBeforeRelease = 600;

    /// <summary>Frames between two sweeps for released and idle textures.</summary>
    public const int SweepInterval = 60;

    private readonly ConditionalWeakTable<EngineTexture, Entry> _entries = new();
    private readonly List<Entry> _all = [];
    private long _frame;

    /// <summary>Textures currently on the GPU.</summary>
    public int Count => _all.Count;

    /// <summary>Uploads made so far (first uploads and re-uploads of changed textures).</summary>
    public int Uploads { get; private set; }

    /// <summary>True when <paramref name="texture"/> has a GPU copy.</summary>
    public bool Contains(EngineTexture texture) => _entries.TryGetValue(texture, out _);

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
                if (entry is null)
                {
                    entry = new Entry(new WeakReference<EngineTexture>(texture));
                    _entries.AddOrUpdate(texture, entry);
                    _all.Add(entry);
                }

                entry.Gpu = gpu;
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
        if (_entries.TryGetValue(texture, out var entry))
        {
            _entries.Remove(texture);
            Free(entry);
        }
    }

    /// <summary>
    /// Ends a frame; every <see cref="SweepInterval"/> frames, releases the copies of textures that are
    /// gone or have not been drawn for <see cref="IdleFramesBeforeRelease"/> frames.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepInterval == 0)
        {
            Sweep();
        }
    }

    /// <summary>Releases the copies of textures that are gone or idle now (<see cref="EndFrame"/> does this regularly).</summary>
    public void Sweep()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var entry = _all[i];
            if (!entry.Texture.TryGetTarget(out var texture))
            {
                Free(entry);
            }
            else if (_frame - entry.LastUsed > IdleFramesBeforeRelease)
            {
                Release(texture);
            }
        }
    }

    /// <summary>Releases every GPU copy.</summary>
    public void Dispose()
    {
        foreach (var entry in _all)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        _all.Clear();
        _entries.Clear();
    }

    private void Free(Entry entry)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(entry.Gpu);
        _all.Remove(entry);
    }

    private sealed class Entry(WeakReference<EngineTexture> texture)
    {
        public WeakReference<EngineTexture> Texture { get; } = texture;

        public GpuTexture Gpu;

        public int Version;

        public long LastUsed;
    }
}
