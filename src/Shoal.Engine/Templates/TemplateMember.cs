using System.Reflection;

namespace Shoal.Engine;

/// <summary>One field or property that templates and instantiation read and write.</summary>
internal sealed class TemplateMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal TemplateMember(FieldInfo field)
    {
        _field = field;
        Name = TemplateFieldAttribute.NameOf(field);
        Type = field.FieldType;
    }

    internal TemplateMember(PropertyInfo property)
    {
        _property = property;
        Name = TemplateFieldAttribute.NameOf(property);
        Type = property.PropertyType;
    }

    /// <summary>The name templates know the member by: its C# name unless <see cref="TemplateFieldAttribute"/> gives another.</summary>
    internal string Name { get; }

    internal Type Type { get; }

    internal object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    internal void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            // Reflection wraps an exception thrown by the setter in TargetInvocationException, so
            // ObjectTemplate.Build catches that type.
            _property!.SetValue(target, value);
        }
    }
}
