using System.Collections;
using System.Collections.Concurrent;
using Shoal.Engine;

namespace Shoal.Host.Lua.Binding;

/// <summary>How values of a .NET type are taken from and given to Lua.</summary>
internal enum ClrKind
{
    Object,
    Boolean,
    Integer,
    Float,
    Decimal,
    String,
    Char,
    Bytes,
    Enum,
    Table,
    Function,
    Delegate,
    Interface,
    Array,
    List,
    TypeValue,
    Enumerator,
    Nullable,
    HostObject,
    Unsupported,
}

/// <summary>
/// Conversion facts about one .NET type, worked out once per type: its kind, the range of an
/// integer type, the element type of an array or list, the inner type of a nullable.
/// </summary>
[ProcessLifetime("a cache of reflection, the same for every Lua environment")]
internal sealed class ClrType
{
    private static readonly ConcurrentDictionary<Type, ClrType> Cache = new();

    private ClrType(Type type)
    {
        Type = type;
        Kind = Classify(type, out var min, out var max, out var element);
        Min = min;
        Max = max;
        Element = element;
        IsNullable = !type.IsValueType || Kind == ClrKind.Nullable;
    }

    public Type Type { get; }

    public ClrKind Kind { get; }

    /// <summary>Smallest value of an integer type (or of an enum's underlying type).</summary>
    public decimal Min { get; }

    /// <summary>Largest value of an integer type (or of an enum's underlying type).</summary>
    public decimal Max { get; }

    /// <summary>The element type of an array or list, the inner type of a nullable.</summary>
    public Type? Element { get; }

    /// <summary>True when nil converts to this type (reference types and nullables).</summary>
    public bool IsNullable { get; }

    public static ClrType Of(Type type) => Cache.GetOrAdd(type, static t => new ClrType(t));

    private static ClrKind Classify(Type type, out decimal min, out decimal max, out Type? element)
    {
        min = 0;
        max = 0;
        element = null;
        if (type.IsByRef || type.IsPointer || type.IsByRefLike || type.ContainsGenericParameters)
        {
            return ClrKind.Unsupported;
        }

        if (type == typeof(object))
        {
            return ClrKind.Object;
        }

        if (type == typeof(bool))
        {
            return ClrKind.Boolean;
        }

        if (type.IsEnum)
        {
            (min, max) = IntegerRange(Enum.GetUnderlyingType(type));
            return ClrKind.Enum;
        }

        if (IsInteger(type))
        {
            (min, max) = IntegerRange(type);
            return ClrKind.Integer;
        }

        if (type == typeof(double) || type == typeof(float))
        {
            return ClrKind.Float;
        }

        if (type == typeof(decimal))
        {
            return ClrKind.Decimal;
        }

        if (type == typeof(string))
        {
            return ClrKind.String;
        }

        if (type == typeof(char))
        {
            return ClrKind.Char;
        }

        if (type == typeof(byte[]))
        {
            return ClrKind.Bytes;
        }

        if (type == typeof(LuaTable))
        {
            return ClrKind.Table;
        }

        if (type == typeof(LuaFunction))
        {
            return ClrKind.Function;
        }

        if (type == typeof(Type))
        {
            return ClrKind.TypeValue;
        }

        if (type == typeof(IEnumerator))
        {
            return ClrKind.Enumerator;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            element = inner;
            return ClrKind.Nullable;
        }

        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            return ClrKind.Delegate;
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType();
            return ClrKind.Array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = type.GetGenericArguments()[0];
            return ClrKind.List;
        }

        if (type.IsInterface)
        {
            return ClrKind.Interface;
        }

        return ClrKind.HostObject;
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(sbyte) || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort);

    private static (decimal Min, decimal Max) IntegerRange(Type type)
    {
        if (type == typeof(int))
        {
            return (int.MinValue, int.MaxValue);
        }

        if (type == typeof(long))
        {
            return (long.MinValue, long.MaxValue);
        }

        if (type == typeof(short))
        {
            return (short.MinValue, short.MaxValue);
        }

        if (type == typeof(byte))
        {
            return (byte.MinValue, byte.MaxValue);
        }

        if (type == typeof(sbyte))
        {
            return (sbyte.MinValue, sbyte.MaxValue);
        }

        if (type == typeof(uint))
        {
            return (uint.MinValue, uint.MaxValue);
        }

        if (type == typeof(ulong))
        {
            // Lua integers are signed 64-bit; larger values cannot arrive from a script.
            return (0, long.MaxValue);
        }

        return (ushort.MinValue, ushort.MaxValue);
    }

    /// <summary>A short, script-readable name of a type for error messages: Int32, Vector3, List`1...</summary>
    public static string Describe(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Describe(inner) + "?";
        }

        if (type.IsArray)
        {
            return Describe(type.GetElementType()!) + "[]";
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }

        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">";
    }
}
