namespace Game.Scripting;

/// <summary>A Lua function held by host code; disposing it (or dropping it) releases the reference.</summary>
internal sealed class BoundFunction : NLua.LuaFunction, ILuaHandleOwner
{
    public BoundFunction(LuaRef handle, NLua.Lua interpreter)
        : base(handle.Reference, interpreter)
    {
        Handle = handle;
    }

    public LuaRef Handle { get; }

    public override void Dispose(bool disposeManagedResources) => Handle.ReleaseFor(disposeManagedResources);
}
