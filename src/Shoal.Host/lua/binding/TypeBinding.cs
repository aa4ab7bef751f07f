namespace Shoal.Host.Lua.Binding;

/// <summary>
/// What scripts see of one host type: its readable and writable members, its method groups, its
/// constructors, element access and operators. Built once per type and binding surface; every Lua
/// environment turns it into a metatable the first time it meets the type.
/// </summary>
internal sealed class TypeBinding
{
    public TypeBinding(Type type, string luaName, string? luaNamespace, bool isOpaque)
    {
        Type = type;
        LuaName = luaName;
        LuaNamespace = luaNamespace;
        IsOpaque = isOpaque;
        Id = BindingCatalog.Register(this);
    }

    public int Id { get; }

    public Type Type { get; }

    /// <summary>The type's name in its namespace table (generic arguments joined with '_': List_Int32).</summary>
    public string LuaName { get; }

    /// <summary>The dotted path of the global table that holds the type, or null for a global.</summary>
    public string? LuaNamespace { get; }

    /// <summary>The full dotted name scripts use, for messages.</summary>
    public string FullLuaName => LuaNamespace is null ? LuaName : LuaNamespace + "." + LuaName;

    /// <summary>True for objects scripts may hold and hand back but not look into.</summary>
    public bool IsOpaque { get; }

    public Dictionary<string, MemberAccessor> Getters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MemberAccessor> Setters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MethodGroup> Methods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MemberAccessor> StaticGetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MemberAccessor> StaticSetters { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MethodGroup> StaticMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>Metamethods backed by host code: __add, __sub, __call, __len...</summary>
    public Dictionary<string, MethodGroup> Operators { get; } = new(StringComparer.Ordinal);

    public MethodGroup? Constructor { get; set; }

    /// <summary>obj[i] for an integer i, when the type has an integer indexer (or is an array).</summary>
    public MethodGroup? IndexGet { get; set; }

    /// <summary>obj[i] = v for an integer i.</summary>
    public MethodGroup? IndexSet { get; set; }
}
