using System.Collections;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Shoal.Engine;

namespace Shoal.Testing;

/// <summary>
/// Finds the mutable static state of an assembly by reflection and tells which of it has no owner.
/// The rule, member by member, over every type of the assembly (nested and non-public ones too):
/// <list type="bullet">
/// <item>Types the compiler made (closures, iterators, async state machines, lambda caches: their
/// names start with '&lt;' or they carry <see cref="CompilerGeneratedAttribute"/>) are skipped: their
/// statics are caches of delegates, never state.</item>
/// <item>Constants are skipped; an auto-property's backing field counts as the property, a field-like
/// event's field as the event.</item>
/// <item>A <c>static readonly</c> field of an immutable type is skipped. Immutable: primitives, strings,
/// enums, dates and spans of time, <see cref="Guid"/>, <see cref="Type"/>, <see cref="Uri"/>,
/// <see cref="Version"/>, <see cref="Regex"/>, <see cref="Encoding"/>, <see cref="CultureInfo"/>,
/// string comparers, delegates, expression trees, lock objects (<see cref="object"/>, <see cref="Lock"/>), the
/// immutable and frozen collections, read-only interfaces (<see cref="IReadOnlyList{T}"/>,
/// <see cref="IReadOnlyDictionary{TKey, TValue}"/>, <see cref="IReadOnlySet{T}"/>, ... and
/// <see cref="IEnumerable{T}"/>: the declared type promises no writer), and structs and sealed
/// classes whose instance fields are all readonly and immutable in turn. Arrays, lists, dictionaries
/// and every other class are mutable.</item>
/// <item>Everything else is mutable state and must be owned: the member or a type it is declared in
/// carries <see cref="ProcessLifetimeAttribute"/>, or a <see cref="ResetScope.Restart"/> entry of the
/// registry names the declaring type (or a type it is nested in; for a generic type, any of its
/// constructed forms).</item>
/// </list>
/// </summary>
public static class StaticStateScan
{
    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Every mutable static member of <paramref name="assembly"/>, as "Type.Member".</summary>
    public static IReadOnlyList<StaticMember> MutableStatics(Assembly assembly)
    {
        var found = new List<StaticMember>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(StaticMembers))
            {
                if (field.IsLiteral)
                {
                    continue;
                }

                var member = MemberOf(type, field);
                if (member is null)
                {
                    continue;
                }

                if (field.IsInitOnly && IsImmutable(field.FieldType, []))
                {
                    continue;
                }

                found.Add(new StaticMember(type, member, field));
            }
        }

        return found;
    }

    /// <summary>
    /// The mutable statics of <paramref name="assembly"/> that neither a restart entry of
    /// <paramref name="registry"/> names (member by member) nor a mark says live for the process.
    /// </summary>
    public static IReadOnlyList<StaticMember> Unowned(Assembly assembly, LifetimeRegistry registry) =>
        [.. MutableStatics(assembly).Where(member => !IsProcessLifetime(member) && !registry.ResetsOnRestart(member.DeclaringType, member.Member.Name))];

    /// <summary>True when the member, or a type it is declared in, is marked as living for the process.</summary>
    public static bool IsProcessLifetime(StaticMember member)
    {
        if (member.Member.IsDefined(typeof(ProcessLifetimeAttribute), inherit: false))
        {
            return true;
        }

        for (var type = member.DeclaringType; type is not null; type = type.DeclaringType)
        {
            if (type.IsDefined(typeof(ProcessLifetimeAttribute), inherit: false))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var current = type; current is not null; current = current.DeclaringType)
        {
            // Source generators (the JSON serializer's contexts) mark what they write as generated code.
            if (current.Name.StartsWith('<') || current.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
                || current.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), inherit: false))
            {
                return true;
            }
        }

        return false;
    }

    private static MemberInfo? MemberOf(Type type, FieldInfo field)
    {
        // A field-like event's field has the event's name.
        if (type.GetEvent(field.Name, StaticMembers) is { } declared)
        {
            return declared;
        }

        if (!field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && !field.Name.StartsWith('<'))
        {
            return field;
        }

        // "<Name>k__BackingField" is the state of the auto-property Name; any other made field is a cache.
        var name = field.Name;
        const string Suffix = ">k__BackingField";
        if (name.StartsWith('<') && name.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return type.GetProperty(name[1..^Suffix.Length], StaticMembers) ?? (MemberInfo)field;
        }

        return null;
    }

    private static bool IsImmutable(Type type, HashSet<Type> visiting)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            type = underlying;
        }

        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal) || type == typeof(object) || type == typeof(Lock)
            || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid)
            || typeof(Type).IsAssignableFrom(type) || type == typeof(Uri) || type == typeof(Version) || typeof(Regex).IsAssignableFrom(type)
            || typeof(Encoding).IsAssignableFrom(type) || type == typeof(CultureInfo) || typeof(StringComparer).IsAssignableFrom(type)
            || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type) || type == typeof(CompositeFormat)
            || typeof(System.Linq.Expressions.Expression).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return false;
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition.Namespace == typeof(ImmutableArray).Namespace || definition.Namespace == typeof(FrozenSet).Namespace
                || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IReadOnlyDictionary<,>)
                || definition == typeof(IReadOnlySet<>) || definition == typeof(IEnumerable<>) || definition == typeof(ReadOnlyMemory<>))
            {
                return true;
            }
        }

        if (type.IsInterface || type.IsAbstract || typeof(IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }

        if (type.IsClass && !type.IsSealed)
        {
            return false;
        }

        if (!visiting.Add(type))
        {
            return true;
        }

        try
        {
            for (var current = type; current is not null && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
            {
                foreach (var field in current.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                {
                    // In a struct held in a readonly field no field can be written, so only what it refers to counts.
                    if ((!field.IsInitOnly && !type.IsValueType) || !IsImmutable(field.FieldType, visiting))
                    {
                        return false;
                    }
                }
            }

            return true;
        }
        finally
        {
            visiting.Remove(type);
        }
    }
}
