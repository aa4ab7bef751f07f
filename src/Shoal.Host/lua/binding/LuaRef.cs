namespace Shoal.Host.Lua.Binding;

/// <summary>
/// A Lua value the host holds through a registry reference. Released on the main thread by
/// <see cref="Release"/>, or queued for the environment's maintenance step when its owner is
/// collected; after the environment closed it refers to nothing.
/// </summary>
internal sealed class LuaRef
{
    private int _released;

    public LuaRef(LuaEnv env, int reference, bool pinned = false)
    {
        Env = env;
        Reference = reference;
        IsPinned = pinned;
    }

    /// <summary>True for the environment's own references (the global table), which live as long as it does.</summary>
    public bool IsPinned { get; }

    public LuaEnv Env { get; }

    public int Reference { get; }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>How many calls of this function in a row ran past the time budget (main thread).</summary>
    public int Overruns { get; set; }

    /// <summary>Gives the reference back now (main thread).</summary>
    public void Release()
    {
        if (!IsPinned && Interlocked.Exchange(ref _released, 1) == 0)
        {
            Env.ReleaseNow(Reference);
        }
    }

    /// <summary>Hands the reference to the environment's next maintenance step (any thread).</summary>
    public void ReleaseFromFinalizer()
    {
        if (!IsPinned && Interlocked.Exchange(ref _released, 1) == 0)
        {
            Env.ReleaseLater(Reference);
        }
    }
}
