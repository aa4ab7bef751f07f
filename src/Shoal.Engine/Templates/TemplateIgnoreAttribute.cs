namespace Shoal.Engine;

/// <summary>Keeps a public field or property out of template data and out of instantiation copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute
{
}
