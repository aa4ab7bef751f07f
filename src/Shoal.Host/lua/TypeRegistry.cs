namespace Shoal.Host.Lua;

/// <summary>A set of types looked up by full name, for <see cref="AllocHelper.GetType"/>.</summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>A registry of <paramref name="types"/> (the first of two with one full name wins).</summary>
    public TypeRegistry(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var type in types)
        {
            if (type.FullName is { } name)
            {
                _types.TryAdd(name, type);
            }
        }
    }

    private TypeRegistry()
    {
    }

    /// <summary>A registry of <paramref name="types"/> by the names scripts know them by (the binding list's).</summary>
    internal static TypeRegistry ByScriptName(IEnumerable<Type> types)
    {
        var registry = new TypeRegistry();
        foreach (var type in types)
        {
            registry._types.TryAdd(Shoal.Host.Lua.Binding.ScriptNaming.FullNameOf(type), type);
        }

        return registry;
    }

    /// <summary>The type of that full name, or null.</summary>
    public Type? Find(string fullName) => fullName is not null && _types.TryGetValue(fullName, out var type) ? type : null;
}
