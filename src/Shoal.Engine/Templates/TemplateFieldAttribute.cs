namespace Shoal.Engine;

/// <summary>
/// Marks a non-public field or property of a component (or of a data class inside one) as part of
/// its template data: it is read from and written to object templates and copied by instantiation,
/// like public fields and settable public properties are.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute
{
}
