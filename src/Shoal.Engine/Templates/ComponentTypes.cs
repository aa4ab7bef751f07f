using System.Reflection;

namespace Shoal.Engine;

/// <summary>
/// The component types that object templates may name. A template names a type by its full name
/// ("Shoal.Engine.UI.Image") or, when that is unique among the registered types, by its short
/// name ("Image"), or by a name of its own it declares with <see cref="TemplateNameAttribute"/>
/// (the full name it had before it moved). The engine's own types are registered from the start; other assemblies
/// register theirs with <see cref="RegisterAssembly"/> or single types with <see cref="Register"/>.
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
            if (table.ByFullName.TryGetValue(name, out var type))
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

    /// <summary>The name templates use for a type: the short name when it is unique, else the full name.</summary>
    public static string NameOf(Type type)
    {
        var table = State;
        lock (table.Gate)
        {
            return table.ByShortName.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type
                ? type.Name
                : type.FullName ?? type.Name;
        }
    }

    private static IEnumerable<Type> TemplateTypesOf(Assembly assembly) =>
        assembly.GetExportedTypes().Where(type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract
            && !typeof(Transform).IsAssignableFrom(type) && !type.ContainsGenericParameters);

    /// <summary>The registered types by full and by short name; any thread registers and looks up, under <see cref="Gate"/>.</summary>
    private sealed class Table
    {
        public Table()
        {
            foreach (var type in TemplateTypesOf(typeof(Component).Assembly))
            {
                Add(type);
            }
        }

        public Dictionary<string, Type> ByFullName { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<Type>> ByShortName { get; } = new(StringComparer.Ordinal);

        public Lock Gate { get; } = new();

        public void Add(Type type)
        {
            lock (Gate)
            {
                var fullName = type.FullName ?? type.Name;
                var aliases = type.GetCustomAttributes<TemplateNameAttribute>(inherit: false).Select(a => a.Name).ToList();
                if (aliases.FirstOrDefault(alias => ByFullName.TryGetValue(alias, out var owner) && owner != type) is { } taken)
                {
                    throw new ArgumentException($"The template name \"{taken}\" of {fullName} is {ByFullName[taken].FullName}'s already.", nameof(type));
                }

                if (ByFullName.TryAdd(fullName, type))
                {
                    if (!ByShortName.TryGetValue(type.Name, out var list))
                    {
                        ByShortName[type.Name] = list = new List<Type>(1);
                    }

                    list.Add(type);
                    foreach (var alias in aliases)
                    {
                        ByFullName[alias] = type;
                    }
                }
            }
        }
    }
}
