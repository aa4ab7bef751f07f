using System.Collections.Frozen;
using Shoal.Engine;

namespace Shoal.Host.Lua;

// The script names of the list: which name a type's table has, whatever the C# type is called.
public static partial class GameGenList
{
    [ProcessLifetime("the binding list's names, fixed for the process")]
    private static readonly Lazy<FrozenDictionary<Type, string>> Names = new(() => NamesOf(LuaCallHost.Entries.Concat(ScriptNames.Entries)));

    /// <summary>
    /// The name <see cref="LuaCallHost"/> or <see cref="ScriptNames"/> gives <paramref name="type"/>
    /// ("Game.UIManager"), or null when the list does not name it (the binding then derives one,
    /// see lua/Scripting.md).
    /// </summary>
    public static string? ScriptNameOf(Type type) =>
        Names.Value.TryGetValue(type, out var name) ? name : null;

    /// <summary>
    /// The namespace scripts find a type under, for <see cref="LuaCallHostByProperty"/>: that of
    /// its script name when the list names it, else its C# namespace; a nested type is found under
    /// its outermost declaring type's. Null for a type without a namespace.
    /// </summary>
    public static string? ScriptNamespaceOf(Type type)
    {
        var outer = type;
        while (outer.DeclaringType is { } declaring)
        {
            outer = declaring;
        }

        if (ScriptNameOf(outer) is not { } name)
        {
            return string.IsNullOrEmpty(outer.Namespace) ? null : outer.Namespace;
        }

        var dot = name.LastIndexOf('.');
        return dot < 0 ? null : name[..dot];
    }

    // One type, one name: a type listed twice (the line renderer, the animation clip) is listed
    // under one name, and two types never share one.
    internal static FrozenDictionary<Type, string> NamesOf(IEnumerable<KeyValuePair<string, Type>> entries)
    {
        var names = new Dictionary<Type, string>();
        var owners = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var (name, type) in entries)
        {
            if (names.TryGetValue(type, out var known) && known != name)
            {
                throw new InvalidOperationException($"The binding list names {type} twice: {known} and {name}");
            }

            if (owners.TryGetValue(name, out var owner) && owner != type)
            {
                throw new InvalidOperationException($"The binding list gives {name} to two types: {owner} and {type}");
            }

            names[type] = name;
            owners[name] = type;
        }

        return names.ToFrozenDictionary();
    }
}
