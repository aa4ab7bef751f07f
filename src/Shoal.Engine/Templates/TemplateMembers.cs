using System.Reflection;

namespace Shoal.Engine;

/// <summary>
/// Which members of a type are template data, by the name templates use (<see cref="TemplateFieldAttribute.Name"/>
/// or the C# name): public instance fields and public properties with
/// a public getter and setter, plus non-public ones marked <see cref="TemplateFieldAttribute"/>,
/// minus those marked <see cref="TemplateIgnoreAttribute"/>, delegates and read-only fields. For
/// components only members declared below <see cref="Component"/> count, and script components
/// add <see cref="ScriptComponent.Enabled"/>.
/// </summary>
internal static class TemplateMembers
{
    // A cache of reflection for the process, in the engine's process object; both tables are guarded by the lock on Known.
    private static Dictionary<Type, TemplateMember[]> Known => EngineProcess.Current.Get<Cache>().Known;

    private static Dictionary<Type, Dictionary<string, TemplateMember>> KnownByName => EngineProcess.Current.Get<Cache>().KnownByName;

    internal static TemplateMember[] For(Type type)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(type, out var members))
            {
                members = Discover(type);
                Known[type] = members;
                KnownByName[type] = members.ToDictionary(m => m.Name, StringComparer.Ordinal);
            }

            return members;
        }
    }

    internal static TemplateMember? Find(Type type, string name)
    {
        For(type);
        lock (Known)
        {
            return KnownByName[type].GetValueOrDefault(name);
        }
    }

    private static TemplateMember[] Discover(Type type)
    {
        var result = new List<TemplateMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (typeof(ScriptComponent).IsAssignableFrom(type))
        {
            result.Add(new TemplateMember(typeof(ScriptComponent).GetProperty(nameof(ScriptComponent.Enabled))!));
            seen.Add(nameof(ScriptComponent.Enabled));
        }

        // From the most derived type up, so that a member hidden by a derived one is skipped.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(ScriptComponent) || t == typeof(Component) || t == typeof(EngineObject))
            {
                break;
            }

            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var declared = new List<TemplateMember>();
            var declaredNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var field in t.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsLiteral || IsDelegate(field.FieldType) || field.IsDefined(typeof(TemplateIgnoreAttribute))
                    || field.Name.Contains('<'))
                {
                    continue;
                }

                if ((field.IsPublic || field.IsDefined(typeof(TemplateFieldAttribute))) && Claim(seen, declaredNames, t, field))
                {
                    declared.Add(new TemplateMember(field));
                }
            }

            foreach (var property in t.GetProperties(flags))
            {
                if (property.GetIndexParameters().Length > 0 || IsDelegate(property.PropertyType)
                    || property.IsDefined(typeof(TemplateIgnoreAttribute)) || property.GetMethod is null || property.SetMethod is null)
                {
                    continue;
                }

                var isPublic = property.GetMethod.IsPublic && property.SetMethod.IsPublic;
                if ((isPublic || property.IsDefined(typeof(TemplateFieldAttribute))) && Claim(seen, declaredNames, t, property))
                {
                    declared.Add(new TemplateMember(property));
                }
            }

            // Base members first, in declaration order, so that written templates read naturally.
            result.InsertRange(typeof(ScriptComponent).IsAssignableFrom(type) ? 1 : 0, declared);
        }

        return result.ToArray();
    }

    // A template name is taken by the most derived member that has it (a base member it hides is
    // skipped); two members of one type under one name would make the template ambiguous.
    private static bool Claim(HashSet<string> seen, HashSet<string> declaredNames, Type declaring, MemberInfo member)
    {
        var name = TemplateFieldAttribute.NameOf(member);
        if (!declaredNames.Add(name))
        {
            throw new InvalidOperationException($"{declaring.FullName} has two template fields named \"{name}\".");
        }

        return seen.Add(name);
    }

    private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);

    private sealed class Cache
    {
        public Dictionary<Type, TemplateMember[]> Known { get; } = [];

        public Dictionary<Type, Dictionary<string, TemplateMember>> KnownByName { get; } = [];
    }
}
