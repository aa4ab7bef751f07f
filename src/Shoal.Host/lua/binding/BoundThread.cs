namespace Shoal.Host.Lua.Binding;

/// <summary>A Lua coroutine held by host code; disposing it (or dropping it) releases the reference.</summary>
internal sealed class BoundThread : ILuaHandleOwner, IDisposable
{
    public BoundThread(LuaRef handle)
    {
        Handle = handle;
    }

    ~BoundThread()
    {
        Handle.ReleaseFromFinalizer();
    }

    public LuaRef Handle { get; }

    public void Dispose()
    {
        Handle.Release();
        GC.SuppressFinalize(this);
    }
}
