using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;
using System.Runtime.CompilerServices;
using Shoal.Engine;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// The set of types scripts can reach, and their bindings. The listed types come from
/// <see cref="GameGenList"/>; beyond them scripts reach only containers (arrays, lists,
/// dictionaries, queues, stacks, sets) of values they can already hold, and the delegates host
/// members hand out. Any other object a member returns reaches a script as an opaque handle that
/// can be passed back to the host but not looked into.
/// </summary>
[ProcessLifetime("binding tables, the same for every Lua environment")]
internal sealed partial class BindingSurface
{
    /// <summary>
    /// Guards _default and _defaultAssemblyCount, which must change together.
    /// </summary>
    private static readonly object DefaultGate = new();
    private static BindingSurface? _default;
    private static int _defaultAssemblyCount;

    private static readonly FrozenSet<Type> ContainerDefinitions = new[]
    {
        typeof(List<>), typeof(Dictionary<,>), typeof(Queue<>), typeof(Stack<>), typeof(HashSet<>), typeof(KeyValuePair<,>),
    }.ToFrozenSet();

    private static readonly FrozenDictionary<string, string> OperatorNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    private readonly List<Type> _declared;
    private readonly List<Type> _listed;
    private readonly HashSet<Type> _listedSet;
    private readonly ConcurrentDictionary<Type, TypeBinding?> _bindings = new();
    private readonly List<MethodInfo> _extensions = [];
    private readonly List<List<string>> _blackList;
    private readonly Dictionary<(string Type, string Member), string> _memberNames;

    private BindingSurface(IEnumerable<Type> listed, List<List<string>> blackList, List<List<string>> memberNames)
    {
        _memberNames = MemberNameTable(memberNames);
        _declared = [.. listed.Distinct().Where(t => !t.IsGenericTypeDefinition)];
        _blackList = blackList;
        _listed = [.. _declared];
        _listedSet = [.. _listed];
        foreach (var implied in Primitives.Concat(EnumsUsedBy(_declared)))
        {
            if (_listedSet.Add(implied))
            {
                _listed.Add(implied);
            }
        }

        foreach (var type in _listed.Where(t => t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false)))
        {
            _extensions.AddRange(type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition && m.GetParameters().Length > 0));
        }

        Opaque = new TypeBinding(typeof(object), "host object", null, isOpaque: true);
    }

    /// <summary>
    /// The surface of <see cref="GameGenList"/>, built again when assemblies were loaded since the
    /// last build (so types of a newly loaded assembly in an exposed namespace bind).
    /// </summary>
    public static BindingSurface Default
    {
        get
        {
            lock (DefaultGate)
            {
                // Proxies and other generated code load dynamic assemblies; only real ones can add types.
                var count = AppDomain.CurrentDomain.GetAssemblies().Count(a => !a.IsDynamic);
                if (_default is null || count != _defaultAssemblyCount)
                {
                    // A new assembly (a test's helpers, a tool) rarely adds listed types: keep the
                    // surface, and with it every binding already made, unless the list changed.
                    var listed = GameGenList.LuaCallHost.Concat(GameGenList.LuaCallHostByProperty).ToList();
                    if (_default is null || !_default.Lists(listed))
                    {
                        _default = new BindingSurface(listed, GameGenList.BlackList, GameGenList.MemberNames);
                    }

                    _defaultAssemblyCount = count;
                }

                return _default;
            }
        }
    }

    /// <summary>
    /// Builds the bindings of every listed type of <see cref="Default"/> ahead of the first environment
    /// (pure reflection, a good part of a new environment's start), on whatever thread calls it; the
    /// bindings are shared, so the environment made afterwards only reads them.
    /// </summary>
    public static void PrepareDefault()
    {
        var surface = Default;
        foreach (var type in surface.ListedTypes)
        {
            surface.BindingOf(type);
        }
    }

    /// <summary>The binding of objects scripts may hold but not look into.</summary>
    public TypeBinding Opaque { get; }

    /// <summary>
    /// The listed types, in list order, then the primitive types and every enum a listed member
    /// takes or hands back (<see cref="EnumsUsedBy"/>); each gets a table under its namespace's global.
    /// </summary>
    public IReadOnlyList<Type> ListedTypes => _listed;

    /// <summary>A surface of the given types (with the default black list and member names), for special-purpose environments.</summary>
    public static BindingSurface ForTypes(IEnumerable<Type> types, List<List<string>>? blackList = null, List<List<string>>? memberNames = null) =>
        new(types, blackList ?? GameGenList.BlackList, memberNames ?? GameGenList.MemberNames);

    public bool IsListed(Type type) => _listedSet.Contains(type);

    private bool Lists(List<Type> listed) =>
        _declared.SequenceEqual(listed.Distinct().Where(t => !t.IsGenericTypeDefinition));

    /// <summary>True when scripts may look into objects of exactly this type.</summary>
    public bool IsReachable(Type type)
    {
        if (_listedSet.Contains(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return IsHoldable(type.GetElementType()!);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return type != typeof(Delegate) && type != typeof(MulticastDelegate);
        }

        return type.IsGenericType && ContainerDefinitions.Contains(type.GetGenericTypeDefinition())
            && type.GetGenericArguments().All(IsHoldable);
    }

    /// <summary>The binding of a reachable type, or null.</summary>
    public TypeBinding? BindingOf(Type type) =>
        _bindings.GetOrAdd(type, t => IsReachable(t) ? Build(t) : null);

    /// <summary>The binding an object of <paramref name="runtimeType"/> is shown with: its own, its nearest reachable base's, or opaque.</summary>
    public TypeBinding BindingForObject(Type runtimeType)
    {
        // Base classes are tried from the most derived up, so an unlisted subclass of a listed
        // class shows the listed class's members. Interfaces are not tried, and object itself is
        // left to Opaque.
        for (var type = runtimeType; type is not null && type != typeof(object); type = type.BaseType)
        {
            if (BindingOf(type) is { } binding)
            {
                return binding;
            }
        }

        return Opaque;
    }

    private bool IsHoldable(Type type)
    {
        // Kinds outside this set, such as ClrKind.Array, are decided by IsReachable, which calls
        // back here for element or argument types. Each round peels off one layer, so nesting is
        // checked down to the innermost type.
        var kind = ClrType.Of(type).Kind;
        return kind is ClrKind.Object or ClrKind.Boolean or ClrKind.Integer or ClrKind.Float or ClrKind.Decimal
            or ClrKind.String or ClrKind.Char or ClrKind.Bytes or ClrKind.Enum or ClrKind.Table or ClrKind.Function
            || IsReachable(type);
    }

    private TypeBinding Build(Type type)
    {
        var (luaNamespace, luaName) = ScriptNaming.Split(ScriptNaming.FullNameOf(type));
        var binding = new TypeBinding(type, luaName, luaNamespace, isOpaque: false);
        if (type.IsArray)
        {
            BuildArray(binding);
            return binding;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            binding.Operators["__call"] = new MethodGroup(binding.FullLuaName, [Callable.ForMethod(invoke)]);
            return binding;
        }

        if (IsConstantsOnly(type))
        {
            BuildConstants(binding);
            return binding;
        }

        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var owner = binding.FullLuaName;
        foreach (var property in MostDerived(type.GetProperties(all)))
        {
            if (property.GetIndexParameters().Length > 0 || IsHidden(type, property, PropertySignature(property)))
            {
                continue;
            }

            var name = ScriptMemberName(type, property, property.Name);
            var accessor = IsReadOnlySpan(property.PropertyType)
                ? MemberAccessor.ForSpanProperty(owner, property, name)
                : MemberAccessor.ForProperty(owner, property, name);
            AddAccessor(binding, accessor);
        }

        foreach (var field in MostDerived(type.GetFields(all)))
        {
            if (IsHidden(type, field, [field.FieldType]))
            {
                continue;
            }

            AddAccessor(binding, MemberAccessor.ForField(owner, field, ScriptMemberName(type, field, field.Name)));
        }

        var instance = new Dictionary<string, List<Callable>>(StringComparer.Ordinal);
        var statics = new Dictionary<string, List<Callable>>(StringComparer.Ordinal);
        var operators = new Dictionary<string, List<Callable>>(StringComparer.Ordinal);
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsGenericMethodDefinition || IsHidden(type, method, Signature(method)))
            {
                continue;
            }

            if (method.IsSpecialName)
            {
                if (IsEventAccessor(method))
                {
                    // Events: obj:add_Name(fn) and obj:remove_Name(fn), the same function removing what it added.
                    var prefix = method.Name.StartsWith("add_", StringComparison.Ordinal) ? "add_" : "remove_";
                    var name = prefix + ScriptMemberName(type, method, method.Name[prefix.Length..]);
                    Add(method.IsStatic ? statics : instance, name, Callable.ForMethod(method));
                    if (!method.IsStatic)
                    {
                        Add(statics, name, Callable.ForMethodWithExplicitSelf(method));
                    }
                }
                else if (method.IsStatic && OperatorNames.TryGetValue(method.Name, out var metamethod))
                {
                    Add(operators, metamethod, Callable.ForMethod(method));
                }
                else if (method.Name is "get_Item" or "set_Item")
                {
                    AddIndexer(method, instance, statics, binding);
                }

                continue;
            }

            var methodName = ScriptMemberName(type, method, method.Name);
            if (method.IsStatic)
            {
                Add(statics, methodName, Callable.ForMethod(method));
            }
            else
            {
                Add(instance, methodName, Callable.ForMethod(method));
                Add(statics, methodName, Callable.ForMethodWithExplicitSelf(method));
            }
        }

        foreach (var extension in _extensions)
        {
            var target = extension.GetParameters()[0].ParameterType;
            if (target.IsAssignableFrom(type) && !IsHidden(type, extension, Signature(extension)))
            {
                Add(instance, ScriptMemberName(extension.DeclaringType!, extension, extension.Name), Callable.ForMethod(extension));
            }
        }

        foreach (var (name, overloads) in instance)
        {
            binding.Methods[name] = new MethodGroup(owner + ":" + name, overloads);
        }

        foreach (var (name, overloads) in statics)
        {
            binding.StaticMethods[name] = new MethodGroup(owner + "." + name, overloads);
        }

        foreach (var (name, overloads) in operators)
        {
            binding.Operators[name] = new MethodGroup(owner + " " + name, overloads);
        }

        if (binding.Getters.TryGetValue("Count", out var count) && count.ValueType.Kind == ClrKind.Integer && typeof(System.Collections.ICollection).IsAssignableFrom(type))
        {
            binding.Operators["__len"] = new MethodGroup(owner + " length",
                [Callable.Synthetic(type, [], typeof(int), (self, _) => count.Read(self))]);
        }

        BuildConstructors(type, binding);
        return binding;
    }

    private static void BuildArray(TypeBinding binding)
    {
        var type = binding.Type;
        var element = type.GetElementType()!;
        if (type.GetArrayRank() > 1)
        {
            BuildRectangularArray(binding, element);
            return;
        }

        var length = MemberAccessor.ForProperty(binding.FullLuaName, typeof(Array).GetProperty(nameof(Array.Length))!);
        binding.Getters["Length"] = length;
        binding.IndexGet = new MethodGroup(binding.FullLuaName + "[]",
            [Callable.Synthetic(type, [typeof(int)], element, (self, args) => ((Array)self!).GetValue((int)args[0]!))]);
        binding.IndexSet = new MethodGroup(binding.FullLuaName + "[]=",
            [Callable.Synthetic(type, [typeof(int), element], typeof(void), (self, args) =>
            {
                ((Array)self!).SetValue(args[1], (int)args[0]!);
                return null;
            })]);
        binding.Operators["__len"] = new MethodGroup(binding.FullLuaName + " length",
            [Callable.Synthetic(type, [], typeof(int), (self, _) => ((Array)self!).Length)]);
        binding.Constructor = new MethodGroup(binding.FullLuaName,
            [Callable.Synthetic(null, [typeof(int)], type, (_, args) => Array.CreateInstance(element, (int)args[0]!))]);
    }

    private void BuildConstructors(Type type, TypeBinding binding)
    {
        // Static classes are abstract too, so they also end up without a constructor.
        if (type.IsAbstract || type.IsInterface)
        {
            return;
        }

        var overloads = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => !IsHidden(type, c, [.. c.GetParameters().Select(p => p.ParameterType)]))
            .Select(Callable.ForConstructor)
            .ToList();
        // Reflection reports a struct's parameterless constructor only if it is declared. A struct
        // with just (float, float) therefore gets an added (), which yields the zeroed value; a
        // struct with no constructors passes the All test too.
        if (type.IsValueType && overloads.All(c => c.Inputs.Length > 0))
        {
            overloads.Insert(0, Callable.Synthetic(null, [], type, (_, _) => Activator.CreateInstance(type)));
        }

        if (overloads.Count > 0)
        {
            binding.Constructor = new MethodGroup(binding.FullLuaName, overloads);
        }
    }

    private static void AddIndexer(MethodInfo accessor, Dictionary<string, List<Callable>> instance, Dictionary<string, List<Callable>> statics, TypeBinding binding)
    {
        if (accessor.IsStatic)
        {
            return;
        }

        // Every instance indexer can be called by name, whatever its key type; the bracket form
        // below needs an integer key.
        Add(instance, accessor.Name, Callable.ForMethod(accessor));
        Add(statics, accessor.Name, Callable.ForMethodWithExplicitSelf(accessor));
        var parameters = accessor.GetParameters();
        if (parameters.Length == 0 || ClrType.Of(parameters[0].ParameterType).Kind != ClrKind.Integer)
        {
            return;
        }

        // The parameter counts limit brackets to a single index: the getter takes the index, the
        // setter the index and the value. Dictionary<int, string> qualifies and its index is the
        // key, while Dictionary<string, int> keeps only the named methods.
        if (accessor.Name == "get_Item" && parameters.Length == 1)
        {
            binding.IndexGet = new MethodGroup(binding.FullLuaName + "[]", [Callable.ForMethod(accessor)]);
        }
        else if (accessor.Name == "set_Item" && parameters.Length == 2)
        {
            binding.IndexSet = new MethodGroup(binding.FullLuaName + "[]=", [Callable.ForMethod(accessor)]);
        }
    }

    /// <summary>
    /// A readable and writable member lands in both tables, a read-only one in getters alone.
    /// Static members are kept apart from instance members.
    /// </summary>
    private static void AddAccessor(TypeBinding binding, MemberAccessor accessor)
    {
        var getters = accessor.IsStatic ? binding.StaticGetters : binding.Getters;
        var setters = accessor.IsStatic ? binding.StaticSetters : binding.Setters;
        if (accessor.CanRead)
        {
            getters[accessor.Name] = accessor;
        }

        if (accessor.CanWrite)
        {
            setters[accessor.Name] = accessor;
        }
    }

    private static void Add(Dictionary<string, List<Callable>> groups, string name, Callable callable)
    {
        if (!groups.TryGetValue(name, out var list))
        {
            groups[name] = list = [];
        }

        list.Add(callable);
    }

    // A member hidden with 'new' shows up once per declaring type; scripts see the most derived one.
    private static IEnumerable<T> MostDerived<T>(IEnumerable<T> members)
        where T : MemberInfo =>
        members.GroupBy(m => m.Name, StringComparer.Ordinal).Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    /// <summary>
    /// Counts the type itself: null is 0, object is 1 and a direct subclass is 2, so a larger
    /// number means more derived.
    /// </summary>
    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type is not null; type = type.BaseType)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>
    /// The return type is included so that a method handing out a forbidden type is hidden just
    /// like one accepting it.
    /// </summary>
    private static Type[] Signature(MethodInfo method) =>
        [method.ReturnType, .. method.GetParameters().Select(p => p.ParameterType)];

    private static Type[] PropertySignature(PropertyInfo property) => [property.PropertyType];

    internal bool IsHidden(Type bindingType, MemberInfo member, Type[] signature)
    {
        var declaring = member.DeclaringType;
        if (declaring is null || declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum)
            || declaring == typeof(Delegate) || declaring == typeof(MulticastDelegate))
        {
            return true;
        }

        if (member.Name is "MemberwiseClone" or "Finalize" or "GetObjectData" or "value__")
        {
            return true;
        }

        // An object's own type, or a type by name from every loaded assembly, opens what the list
        // keeps closed; a listed static look-up of its own (AllocHelper.GetType) stays callable.
        if (member.Name == "GetType" && (member is not MethodInfo { IsStatic: true } || declaring == typeof(Type)))
        {
            return true;
        }

        // Raw memory access: "...Unsafe" members and read-only references read or write past the
        // single boxed value a script could hand them.
        if (member.Name.EndsWith("Unsafe", StringComparison.Ordinal)
            || (member is MethodBase method && method.GetParameters().Any(p => p.IsIn && p.ParameterType.IsByRef)))
        {
            return true;
        }

        if (member.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true })
        {
            return true;
        }

        foreach (var type in signature)
        {
            // A read-only span property is read as a copy (MemberAccessor.ForSpanProperty).
            if (member is PropertyInfo { CanWrite: false } && IsReadOnlySpan(type) && !IsReflectionType(type.GetGenericArguments()[0]))
            {
                continue;
            }

            if (IsReflectionType(type.IsByRef ? type.GetElementType()! : type))
            {
                return true;
            }
        }

        return IsBlackListed(bindingType, member);
    }

    // Members that hand out reflection, assembly loading or raw memory would open every other type.
    private static bool IsReflectionType(Type type)
    {
        if (type.IsPointer || type.IsByRefLike || type == typeof(IntPtr) || type == typeof(UIntPtr) || type.IsFunctionPointer)
        {
            return true;
        }

        if (type.IsArray)
        {
            return IsReflectionType(type.GetElementType()!);
        }

        var ns = type.Namespace ?? string.Empty;
        // A prefix match also covers nested namespaces such as System.Reflection.Emit.
        return ns.StartsWith("System.Reflection", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime.Loader", StringComparison.Ordinal)
            || ns.StartsWith("System.Runtime.InteropServices", StringComparison.Ordinal)
            || type == typeof(AppDomain)
            || type == typeof(RuntimeTypeHandle) || type == typeof(RuntimeMethodHandle) || type == typeof(RuntimeFieldHandle);
    }

    // A generic type is named by its definition ("System.Collections.Generic.List`1"), so one entry
    // covers every closed type and no entry carries assembly versions. An entry may also name a
    // type by its script name ("Game.UIManager"), which stays when the C# type moves.
    private static string? BlackListName(Type? type) =>
        type is { IsGenericType: true, IsGenericTypeDefinition: false } ? type.GetGenericTypeDefinition().FullName : type?.FullName;

    private bool IsBlackListed(Type bindingType, MemberInfo member)
    {
        foreach (var entry in _blackList)
        {
            if (entry.Count < 2 || entry[1] != member.Name)
            {
                continue;
            }

            if (entry[0] != BlackListName(bindingType) && entry[0] != BlackListName(member.DeclaringType)
                && entry[0] != ScriptNaming.FullNameOf(bindingType)
                && (member.DeclaringType is not { } declaring || entry[0] != ScriptNaming.FullNameOf(declaring)))
            {
                continue;
            }

            if (entry.Count == 2)
            {
                return true;
            }

            if (member is MethodBase method)
            {
                var parameters = method.GetParameters().Select(p => BlackListName(p.ParameterType)).ToList();
                if (parameters.SequenceEqual(entry.Skip(2)))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
