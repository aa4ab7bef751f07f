/*
 * Keeps the current place in a template while callers move through it, and turns that place into
 * the text of an exception. Callers set the object and component themselves and must clear or pop
 * field segments when they move on, or a later error would name the old field.
 */
using System.Text;

namespace Shoal.Engine;

/// <summary>Where a template reader is (template, object, component, field) so that errors can say so, and how it resolves references.</summary>
internal sealed class TemplateReadContext
{
    private readonly List<string> _fieldPath = new();
    private readonly SceneObject? _root;

    internal TemplateReadContext(string templateName, SceneObject? root, IAssetResolver? assets)
    {
        TemplateName = templateName;
        _root = root;
        Assets = assets;
    }

    internal string TemplateName { get; }

    internal IAssetResolver? Assets { get; }

    internal string ObjectPath { get; set; } = string.Empty;

    internal string? ComponentName { get; set; }

    internal void PushMember(string name) => _fieldPath.Add("." + name);

    internal void PushIndex(int index) => _fieldPath.Add("[" + index + "]");

    internal void Pop() => _fieldPath.RemoveAt(_fieldPath.Count - 1);

    internal void ClearField() => _fieldPath.Clear();

    internal SceneObject? ResolvePath(string path)
    {
        // Without a root, as during parsing, no path resolves.
        if (_root is null)
        {
            return null;
        }

        // An empty path and "." both mean the root itself.
        if (path.Length == 0 || path == ".")
        {
            return _root;
        }

        return _root.Transform.Find(path)?.SceneObject;
    }

    /// <summary>An error that names the template, the object, the component and the field.</summary>
    internal TemplateException Fail(string problem)
    {
        var text = new StringBuilder();
        text.Append("Template \"").Append(TemplateName).Append("\", object \"").Append(ObjectPath).Append('"');
        if (ComponentName is not null)
        {
            text.Append(", component ").Append(ComponentName);
        }

        if (_fieldPath.Count > 0)
        {
            // Segments carry their own punctuation, so ".items" and "[2]" join to "items[2]" once
            // the leading dot is trimmed.
            text.Append(", field \"").Append(string.Concat(_fieldPath).TrimStart('.')).Append('"');
        }

        text.Append(": ").Append(problem).Append('.');
        return new TemplateException(text.ToString());
    }
}
