/*
 * Serves one run of the template writer, turning live objects into {"ref": path} and building
 * errors that name the template and the current field. The writer sets Location before it writes a
 * field, and Fail puts it into the message. Reference looks its own path up again and throws if
 * that leads to a different object or component.
 */
using System.Text.Json.Nodes;

namespace Shoal.Engine;

/// <summary>What a template writer needs: the root of the tree (references are paths from it) and where it is, for errors.</summary>
internal sealed class TemplateWriteContext
{
    private readonly SceneObject _root;

    internal TemplateWriteContext(string templateName, SceneObject root)
    {
        TemplateName = templateName;
        _root = root;
    }

    internal string TemplateName { get; }

    /// <summary>
    /// Names the component field being written. Values nested inside that field do not change it.
    /// </summary>
    internal string Location { get; set; } = string.Empty;

    internal TemplateException Fail(string problem) => new($"Template \"{TemplateName}\", {Location}: {problem}.");

    /// <summary>A reference to an object inside the tree, as its path from the root (and the component type when needed).</summary>
    internal JsonObject Reference(EngineObject target, Type declared)
    {
        if (target.IsDestroyed)
        {
            throw Fail($"refers to the destroyed object \"{target.Name}\"");
        }

        // The target must be a Component or a SceneObject; another kind of engine object fails the
        // cast.
        var obj = target is Component component ? component.SceneObject : (SceneObject)target;
        if (!obj.Transform.IsChildOf(_root.Transform))
        {
            throw Fail($"refers to \"{obj.Name}\", which is outside the template");
        }

        var path = PathFromRoot(obj);
        // Siblings may share a name, and then Find cannot lead to both. An empty path stands for
        // the root.
        var found = path.Length == 0 ? _root : _root.Transform.Find(path)?.SceneObject;
        if (!ReferenceEquals(found, obj))
        {
            throw Fail($"refers to \"{path}\", but another object has the same path; give the objects distinct names");
        }

        var result = new JsonObject { ["ref"] = path };
        if (target is Component c && target is not Transform)
        {
            // If the field's type is a base class and the object has an A and then a B derived
            // from it, a reference to the B finds the A first, so "component" is added to name B.
            var firstOfDeclared = obj.GetComponent(declared);
            if (!ReferenceEquals(firstOfDeclared, c))
            {
                if (!ReferenceEquals(obj.GetComponent(c.GetType()), c))
                {
                    throw Fail($"refers to the second {c.GetType().Name} on \"{path}\"; only the first one of a type can be referred to");
                }

                result["component"] = ComponentTypes.NameOf(c.GetType());
            }
        }

        return result;
    }

    /// <summary>
    /// Climbs from the object to the root and reverses the names, giving "Panel/Button", or an
    /// empty string for the root. The object must lie under the root, or the climb runs out of
    /// parents.
    /// </summary>
    private string PathFromRoot(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; !ReferenceEquals(t, _root.Transform); t = t.Parent!)
        {
            names.Add(t.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }
}
