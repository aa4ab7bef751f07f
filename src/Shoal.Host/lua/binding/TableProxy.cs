using System.Reflection;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// A Lua table standing in for a host interface (the bridge, a script-implemented listener):
/// each interface method calls the table's function of the same name with the table as the first
/// argument; a missing function fails with "no such function " and the name.
/// </summary>
internal class TableProxy : DispatchProxy, ILuaHandleOwner
{
    private LuaTable? _table;

    LuaRef ILuaHandleOwner.Handle => Table.Handle;

    internal LuaTable Table => _table ?? throw new InvalidOperationException("The proxy has no table.");

    internal static object Create(LuaTable table, Type interfaceType)
    {
        var proxy = DispatchProxy.Create(interfaceType, typeof(TableProxy));
        ((TableProxy)proxy)._table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        var table = Table;
        return table.Handle.Env.InvokeTableMember(table.Handle, targetMethod, args ?? []);
    }
}
