using System.Collections.Frozen;
using System.Reflection;

namespace Shoal.Host.Lua.Binding;

// What the surface lists beyond the binding list itself: the primitive types, as type tables for
// the members that take a type (an array of Int32, a list of String), and every enum that a listed
// member takes or hands back, as a table of its names (Game.ButtonLockType.LockAll).
internal sealed partial class BindingSurface
{
    /// <summary>The primitive types that get type tables: their constants, nothing else.</summary>
    private static readonly FrozenSet<Type> Primitives = new[]
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(string), typeof(object),
    }.ToFrozenSet();

    /// <summary>True for the types whose table holds only their constants: enums and the primitive types.</summary>
    internal static bool IsConstantsOnly(Type type) => type.IsEnum || Primitives.Contains(type);

    /// <summary>Every enum the public, not hidden members of <paramref name="types"/> take or hand back (through arrays, lists, nullables and callbacks too).</summary>
    internal IEnumerable<Type> EnumsUsedBy(IEnumerable<Type> types)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var type in types)
        {
            Collect(type, found, seen);
            if (type.IsEnum)
            {
                continue;
            }

            foreach (var property in type.GetProperties(all))
            {
                if (!IsHidden(type, property, [property.PropertyType]))
                {
                    Collect(property.PropertyType, found, seen);
                }
            }

            foreach (var field in type.GetFields(all))
            {
                if (!IsHidden(type, field, [field.FieldType]))
                {
                    Collect(field.FieldType, found, seen);
                }
            }

            foreach (var e in type.GetEvents(all))
            {
                Collect(e.EventHandlerType, found, seen);
            }

            var methods = type.GetMethods(all).Where(m => !m.IsGenericMethodDefinition).Cast<MethodBase>().Concat(type.GetConstructors());
            foreach (var method in methods)
            {
                var result = method is MethodInfo info ? info.ReturnType : typeof(void);
                if (IsHidden(type, method, [result, .. method.GetParameters().Select(p => p.ParameterType)]))
                {
                    continue;
                }

                Collect(result, found, seen);
                foreach (var parameter in method.GetParameters())
                {
                    Collect(parameter.ParameterType, found, seen);
                }
            }
        }

        return found;
    }

    private static void Collect(Type? type, List<Type> found, HashSet<Type> seen)
    {
        if (type is null || !seen.Add(type))
        {
            return;
        }

        if (type.IsByRef || type.IsArray)
        {
            Collect(type.GetElementType(), found, seen);
        }
        else if (type.IsEnum)
        {
            if (type.IsPublic || type.IsNestedPublic)
            {
                found.Add(type);
            }
        }
        else if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            Collect(invoke.ReturnType, found, seen);
            foreach (var parameter in invoke.GetParameters())
            {
                Collect(parameter.ParameterType, found, seen);
            }
        }
        else if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                Collect(argument, found, seen);
            }
        }
    }

    // An enum's names and a primitive type's constants (Int32.MaxValue, String.Empty), read-only.
    private static void BuildConstants(TypeBinding binding)
    {
        var type = binding.Type;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.IsLiteral || field.IsInitOnly)
            {
                binding.StaticGetters[field.Name] = MemberAccessor.ForField(binding.FullLuaName, field);
            }
        }
    }

    private static bool IsEventAccessor(MethodInfo method) =>
        (method.Name.StartsWith("add_", StringComparison.Ordinal) || method.Name.StartsWith("remove_", StringComparison.Ordinal))
        && method.DeclaringType!.GetEvents(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Any(e => e.AddMethod == method || e.RemoveMethod == method);

    private static bool IsReadOnlySpan(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>);

    // A rectangular array of rank 2 or more: Length, Rank, GetLength(d), Get(i, j, ...), Set(i, j, ..., value).
    private static void BuildRectangularArray(TypeBinding binding, Type element)
    {
        var type = binding.Type;
        var rank = type.GetArrayRank();
        binding.Getters["Length"] = MemberAccessor.ForProperty(binding.FullLuaName, typeof(Array).GetProperty(nameof(Array.Length))!);
        binding.Getters["Rank"] = MemberAccessor.ForProperty(binding.FullLuaName, typeof(Array).GetProperty(nameof(Array.Rank))!);
        binding.Methods["GetLength"] = new MethodGroup(binding.FullLuaName + ":GetLength",
            [Callable.Synthetic(type, [typeof(int)], typeof(int), (self, args) => ((Array)self!).GetLength((int)args[0]!))]);
        var indices = Enumerable.Repeat(typeof(int), rank).ToArray();
        binding.Methods["Get"] = new MethodGroup(binding.FullLuaName + ":Get",
            [Callable.Synthetic(type, indices, element, (self, args) => ((Array)self!).GetValue([.. args.Select(a => (int)a!)]))]);
        binding.Methods["Set"] = new MethodGroup(binding.FullLuaName + ":Set",
            [Callable.Synthetic(type, [.. indices, element], typeof(void), (self, args) =>
            {
                ((Array)self!).SetValue(args[rank], [.. args.Take(rank).Select(a => (int)a!)]);
                return null;
            })]);
        binding.Operators["__len"] = new MethodGroup(binding.FullLuaName + " length",
            [Callable.Synthetic(type, [], typeof(int), (self, _) => ((Array)self!).Length)]);
    }
}
