using System.Reflection;

namespace Shoal.Engine;

/// <summary>
/// The component types that object templates may name. A template names a type by its full name
/// ("Shoal.Engine.UI.Image") or, when that is unique among the registered types, by its short
/// name ("Image"). The engine's own types are registered from the start; other assemblies
/// register theirs with <see cref="RegisterAssembly"/> or single types with <see cref="Register"/>.
/// </summary>
[ProcessLifetime("the registered component types, a table of the process")]
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static ComponentTypes()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    /// <summary>Registers one concrete component type.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type that templates can add.", nameof(type));
        }

        lock (Gate)
        {
            var fullName = type.FullName ?? type.Name;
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

    /// <summary>Registers T.</summary>
    public static void Register<T>()
        where T : Component => Register(typeof(T));

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/> (transforms excluded).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !typeof(Transform).IsAssignableFrom(type)
                && !type.ContainsGenericParameters)
            {
                Register(type);
            }
        }
    }

    /// <summary>The type a template name stands for, or null when none is registered under it.</summary>
    /// <exception cref="TemplateException">The short name fits more than one registered type.</exception>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (ByFullName.TryGetValue(name, out var type))
            {
                return type;
            }

            if (ByShortName.TryGetValue(name, out var list))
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
        lock (Gate)
        {
            return ByShortName.TryGetValue(type.Name, out var list) && list.Count == 1 && list[0] == type
                ? type.Name
                : type.FullName ?? type.Name;
        }
    }
}
