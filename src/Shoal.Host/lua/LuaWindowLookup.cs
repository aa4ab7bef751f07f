using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>The window manager's view of the Lua windows: <see cref="LuaWnd"/> components and their instances, in the Lua manager's environment.</summary>
public sealed class LuaWindowLookup : ILuaBehaviourLookup
{
    /// <summary>The lookup the window manager uses unless told otherwise.</summary>
    public static readonly LuaWindowLookup Default = new();

    /// <inheritdoc />
    public UIWnd? GetLuaWnd(SceneObject root) => root?.GetComponent<LuaWnd>();

    /// <inheritdoc />
    public object? GetLuaObject(UIWnd window) => (window as LuaBehaviour)?.luaData;

    /// <inheritdoc />
    public object NewWindowTable(IReadOnlyList<UIWnd> windows)
    {
        var env = LuaManager.Env is { IsDisposed: false } live
            ? live
            : throw new InvalidOperationException("There is no Lua environment for the window table (LuaManager.Init has not run).");
        using var made = env.DoString("return { ... }", "chunk", [.. windows]);
        return made.Take<LuaTable>(0)!;
    }

    /// <inheritdoc />
    public bool TryCall(UIWnd behaviour, string function, params object?[] args)
    {
        if (behaviour is not LuaBehaviour { luaData: { } instance } || instance.TypeOf(function) != "function")
        {
            return false;
        }

        using var callee = instance.Get<LuaFunction>(function)!;
        callee.Invoke([instance, .. args]).Dispose();
        return true;
    }
}
