namespace Shoal.Host.Lua.Binding;

/// <summary>
/// A Lua function held by host code. Arguments and results convert with the binding. Dispose the
/// handle when done with it; a dropped handle is released by the environment's maintenance step.
/// Main thread only.
/// </summary>
public sealed class LuaFunction : ILuaHandleOwner, IDisposable
{
    internal LuaFunction(LuaRef handle)
    {
        Handle = handle;
    }

    ~LuaFunction()
    {
        Handle.ReleaseFromFinalizer();
    }

    LuaRef ILuaHandleOwner.Handle => Handle;

    internal LuaRef Handle { get; }

    /// <summary>Calls the function; a Lua error comes back as <see cref="LuaScriptError"/>.</summary>
    public LuaResults Invoke(params object?[] args) => Handle.Env.Call(Handle, args);

    /// <summary>
    /// A delegate of type <typeparamref name="T"/> that calls the function (up to four parameters,
    /// or three and a result). The delegate holds its own reference, so this handle may be disposed
    /// afterwards; the same function and type always give the same delegate.
    /// </summary>
    public T ToDelegate<T>()
        where T : Delegate => (T)Handle.Env.FunctionAsDelegate(Handle, typeof(T));

    /// <summary>Gives the reference back; the handle no longer refers to the function.</summary>
    public void Dispose()
    {
        Handle.Release();
        GC.SuppressFinalize(this);
    }
}
