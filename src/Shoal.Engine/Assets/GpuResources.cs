namespace Shoal.Engine;

/// <summary>
/// Tells the renderer backend which textures' GPU copies can go now, rather than after they have
/// been idle for a while: an unloaded asset bundle releases the textures of its assets here. A
/// backend subscribes to <see cref="TextureReleased"/> while it keeps GPU copies. Main thread only.
/// </summary>
[ProcessLifetime("the backend's release hook and its count, for the process")]
public static class GpuResources
{
    /// <summary>Raised for each texture whose GPU copy should be released.</summary>
    public static event Action<Texture2D>? TextureReleased;

    /// <summary>How many textures have been released so far (for diagnostics).</summary>
    public static long ReleasedCount { get; private set; }

    /// <summary>Asks the backend to drop the GPU copy of <paramref name="texture"/>.</summary>
    public static void ReleaseTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ReleasedCount++;
        TextureReleased?.Invoke(texture);
    }
}
