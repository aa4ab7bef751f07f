namespace Game.Scripting;

/// <summary>A Lua table held by host code; disposing it (or dropping it) releases the reference.</summary>
internal sealed class BoundTable : NLua.LuaTable, ILuaHandleOwner
{
    public BoundTable(LuaRef handle, NLua.Lua interpreter)
        : base(handle.Reference, interpreter)
    {
        Handle = handle;
    }

    public LuaRef Handle { get; }

    // The library's own release would unref on the finalizer thread's schedule; the environment
    // owns the reference instead and releases it on the main thread.
    public override void Dispose(bool disposeManagedResources) => Handle.ReleaseFor(disposeManagedResources);
}
