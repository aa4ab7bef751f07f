using System.Text.Json.Nodes;

namespace Shoal.Engine;

/// <summary>One component of a parsed template: its type and its field values, still as JSON (converted per instance).</summary>
internal sealed class TemplateComponentNode
{
    internal TemplateComponentNode(Type type)
    {
        Type = type;
    }

    internal Type Type { get; }

    internal readonly List<(TemplateMember Member, JsonNode? Value)> Fields = new();
}
