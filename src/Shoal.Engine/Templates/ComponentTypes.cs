using System.Reflection;

namespace Shoal.Engine;

/// <summary>
/// The component types that object templates may name. A template names a type by a template name
/// given to it with <see cref="Register(string, Type)"/> ("Game.MessageBox", which stays when the C#
/// type moves to another namespace), by its full name ("Shoal.Engine.UI.Image") or, when that is
/// unique among the registered types, by its short name ("Image"). The engine's own types are
/// registered from the start; other assemblies register theirs with <see cref="RegisterAssembly"/>
/// or single types with <see cref="Register(Type)"/>. One name never stands for two types.
/// </summary>
public static class ComponentTypes
{
    // The table lives for the process, in the engine's process object; it is made with the engine's own types on first use.
    private static Table State => EngineProcess.Current.Get<Table>();

    /// <summary>Registers one concrete component type.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type that templates can add.", nameof(type));
        }

        State.Add(type);
    }

    /// <summary>
    /// Registers <paramref name="type"/> under the template name <paramref name="name"/> (besides its
    /// full and short names), so that stored templates keep naming it by <paramref name="name"/>
    /// whatever its C# namespace is. Registering the same pair again changes nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, or the type is not a concrete component type.</exception>
    /// <exception cref="InvalidOperationException">
    /// The name already stands for another type (its template name or its full name); nothing is registered then.
    /// </exception>
    public static void Register(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (string.IsNullOrWhiteSpace(name) || name.Trim() != name)
        {
            throw new ArgumentException($"The template name \"{name}\" is empty or has spaces around it.", nameof(name));
        }

        Register(type);
        State.AddName(name, type);
    }

    /// <summary>Registers T.</summary>
    public static void Register<T>()
        where T : Component => Register(typeof(T));

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/> (transforms excluded).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var table = State;
        foreach (var type in TemplateTypesOf(assembly))
        {
            table.Add(type);
        }
    }

    /// <summary>The type a template name stands for, or null when none is registered under it.</summary>
    /// <exception cref="TemplateException">The short name fits more than one registered type.</exception>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var table = State;
        lock (table.Gate)
        {
            if (table.ByName.TryGetValue(name, out var type) || table.ByFullName.TryGetValue(name, out type))
            {
                return type;
            }

            if (table.ByShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    return list[0];
                }

                throw new TemplateException(
                    $"The component name \"{name}\" fits several types ({string.Join(", ", list.Select(t => t.FullName))}); use the full name.");
            }

            return null;
        }
    }

    /// <summary>
    /// The name templates use for a type: the short name when it is unique, else its (first) template
    /// name, else the full name.
    /// </summary>
    public static string NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var table = State;
        lock (table.Gate)
        {
            if (table.ByShortName.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type)
            {
                return type.Name;
            }

            return table.NameOfType.TryGetValue(type, out var name) ? name : type.FullName ?? type.Name;
        }
    }

    private static IEnumerable<Type> TemplateTypesOf(Assembly assembly) =>
        assembly.GetExportedTypes().Where(type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract
            && !typeof(Transform).IsAssignableFrom(type) && !type.ContainsGenericParameters);

    /// <summary>
    /// The registered types by template name, full name and short name; any thread registers and
    /// looks up, under <see cref="Gate"/>. Template names and full names are one set of names: a
    /// name stands for one type whichever of the two it is.
    /// </summary>
    private sealed class Table
    {
        public Table()
        {
            foreach (var type in TemplateTypesOf(typeof(Component).Assembly))
            {
                Add(type);
            }
        }

        public Dictionary<string, Type> ByName { get; } = new(StringComparer.Ordinal);

        public Dictionary<Type, string> NameOfType { get; } = [];

        public Dictionary<string, Type> ByFullName { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<Type>> ByShortName { get; } = new(StringComparer.Ordinal);

        public Lock Gate { get; } = new();

        public void Add(Type type)
        {
            lock (Gate)
            {
                var fullName = type.FullName ?? type.Name;
                if (ByName.TryGetValue(fullName, out var named) && named != type)
                {
                    throw new InvalidOperationException(
                        $"The component type {fullName} cannot be registered: the template name \"{fullName}\" already stands for {named.FullName}.");
                }

                if (ByFullName.TryAdd(fullName, type))
                {
                    if (!ByShortName.TryGetValue(type.Name, out var list))
                    {
                        ByShortName[type.Name] = list = new List<Type>(1);
                    }

                    list.Add(type);
                }
            }
        }

        public void AddName(string name, Type type)
        {
            lock (Gate)
            {
                if ((ByName.TryGetValue(name, out var owner) || ByFullName.TryGetValue(name, out owner)) && owner != type)
                {
                    throw new InvalidOperationException(
                        $"The template name \"{name}\" cannot stand for {type.FullName}: it already stands for {owner.FullName}.");
                }

                ByName[name] = type;
                NameOfType.TryAdd(type, name);
            }
        }
    }
}
