namespace Game.Scripting;

/// <summary>
/// A Lua value the host holds through a registry reference. Released on the main thread by
/// <see cref="Release"/>, or queued for the environment's maintenance step when its owner is
/// collected; after the environment closed it refers to nothing.
/// </summary>
internal sealed class LuaRef
{
    private int _released;

    public LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        Reference = reference;
    }

    public LuaEnv Env { get; }

    public int Reference { get; }

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    /// <summary>Gives the reference back now (main thread).</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            Env.ReleaseNow(Reference);
        }
    }

    /// <summary>Hands the reference to the environment's next maintenance step (any thread).</summary>
    public void ReleaseFromFinalizer()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
        {
            Env.ReleaseLater(Reference);
        }
    }

    /// <summary>
    /// The release of a library handle's Dispose: at once when host code disposed it, through
    /// the next maintenance step when the finalizer got there first.
    /// </summary>
    public void ReleaseFor(bool disposeManagedResources)
    {
        if (disposeManagedResources)
        {
            Release();
        }
        else
        {
            ReleaseFromFinalizer();
        }
    }
}
