using System.Reflection;

namespace Shoal.Engine;

/// <summary>
/// Marks a field or property of a component (or of a data class inside one) as part of its
/// template data: it is read from and written to object templates and copied by instantiation,
/// like public fields and settable public properties are. A non-public member needs it to be
/// template data; on any member, <see cref="Name"/> gives the name templates know it by instead of
/// its C# name, so that a member can be renamed in C# while stored templates keep its field name
/// (<c>[TemplateField("resourceKey")] public string ResourceKey</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute
{
    /// <summary>Marks the member as template data under its C# name.</summary>
    public TemplateFieldAttribute()
    {
    }

    /// <summary>Marks the member as template data under <paramref name="name"/>, the field name templates use.</summary>
    /// <exception cref="ArgumentException">The name is empty or blank.</exception>
    public TemplateFieldAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The field name templates use for the member; null for its C# name.</summary>
    public string? Name { get; }

    /// <summary>The name templates know <paramref name="member"/> by.</summary>
    internal static string NameOf(MemberInfo member) => member.GetCustomAttribute<TemplateFieldAttribute>()?.Name ?? member.Name;
}
