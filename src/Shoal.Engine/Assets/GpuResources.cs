namespace Shoal.Engine;

/// <summary>
/// Tells the renderer backend which textures' GPU copies can go now, rather than after they have
/// been idle for a while: an unloaded asset bundle releases the textures of its assets here. A
/// backend subscribes to <see cref="TextureReleased"/> while it keeps GPU copies. Main thread only.
/// </summary>
public static class GpuResources
{
    /// <summary>Raised for each texture whose GPU copy should be released.</summary>
    public static event Action<Texture2D>? TextureReleased
    {
        add => State.TextureReleased += value;
        remove => State.TextureReleased -= value;
    }

    /// <summary>How many textures have been released so far (for diagnostics).</summary>
    public static long ReleasedCount => State.ReleasedCount;

    // The backend's hook and the count live for the process, in the engine's process object.
    private static Hook State => EngineProcess.Current.Get<Hook>();

    /// <summary>Asks the backend to drop the GPU copy of <paramref name="texture"/>.</summary>
    public static void ReleaseTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        State.Release(texture);
    }

    /// <summary>The backend's listeners and the count of releases.</summary>
    private sealed class Hook
    {
        public event Action<Texture2D>? TextureReleased;

        public long ReleasedCount { get; private set; }

        public void Release(Texture2D texture)
        {
            ReleasedCount++;
            TextureReleased?.Invoke(texture);
        }
    }
}
