namespace Shoal.Host.Lua.Binding;

/// <summary>Any Lua value held by host code for a while (an error value); released like every handle.</summary>
internal sealed class HeldValue : ILuaHandleOwner, IDisposable
{
    public HeldValue(LuaRef handle)
    {
        Handle = handle;
    }

    ~HeldValue()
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
