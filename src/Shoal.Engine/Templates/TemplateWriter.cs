/*
 * Walks a scene object and its descendants and builds the template JSON. Write starts the walk at
 * the root, and WriteObject calls itself for the children, handing component fields to
 * TemplateValues.Write. One TemplateWriteContext serves the whole walk, so references at any level
 * are paths from the same root. The default tag, layer 0 and empty component or child lists are
 * left out.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Shoal.Engine;

/// <summary>Writes a live object tree as template JSON.</summary>
internal static class TemplateWriter
{
    internal static JsonObject Write(SceneObject root, string templateName)
    {
        var context = new TemplateWriteContext(templateName, root);
        var json = WriteObject(root, root.Name, context);
        // Created first so that "format" comes before the root's own keys.
        var document = new JsonObject { ["format"] = ObjectTemplate.FormatVersion };
        foreach (var (key, value) in json)
        {
            // A JsonNode can have one parent, and these values already belong to json, so adding
            // them without a clone would throw.
            document[key] = value?.DeepClone();
        }

        return document;
    }

    /// <summary>
    /// The path is for error messages and begins with the root's name, unlike the paths in
    /// references, which begin below the root.
    /// </summary>
    private static JsonObject WriteObject(SceneObject obj, string path, TemplateWriteContext context)
    {
        var json = new JsonObject
        {
            ["name"] = obj.Name,
            ["active"] = obj.ActiveSelf,
        };
        if (obj.Tag != SceneObject.DefaultTag)
        {
            json["tag"] = obj.Tag;
        }

        if (obj.Layer != 0)
        {
            var layerName = Layers.LayerToName(obj.Layer);
            // A layer without a name is written as its number.
            json["layer"] = layerName.Length > 0 ? JsonValue.Create(layerName) : JsonValue.Create(obj.Layer);
        }

        if (obj.Transform is RectTransform rect)
        {
            // Takes the place of "transform"; an object gets one or the other. Depth has its own
            // "z" key beside the two-number anchored position.
            json["rectTransform"] = new JsonObject
            {
                ["anchorMin"] = Vector(rect.AnchorMin),
                ["anchorMax"] = Vector(rect.AnchorMax),
                ["pivot"] = Vector(rect.Pivot),
                ["anchoredPosition"] = Vector(rect.AnchoredPosition),
                ["sizeDelta"] = Vector(rect.SizeDelta),
                ["z"] = rect.AnchoredPosition3D.Z,
                ["rotation"] = Vector(rect.LocalEulerAngles),
                ["scale"] = Vector(rect.LocalScale),
            };
        }
        else
        {
            json["transform"] = new JsonObject
            {
                ["position"] = Vector(obj.Transform.LocalPosition),
                ["rotation"] = Vector(obj.Transform.LocalEulerAngles),
                ["scale"] = Vector(obj.Transform.LocalScale),
            };
        }

        var components = new JsonArray();
        // Starts at 1 because the transform holds the first slot and has been written above.
        for (var i = 1; i < obj.ComponentCount; i++)
        {
            var component = obj.GetComponentAt(i);
            if (component.IsDestroyed)
            {
                continue;
            }

            var type = component.GetType();
            var fields = new JsonObject();
            foreach (var member in TemplateMembers.For(type))
            {
                // Must be set before the value is written, or an error would name the previous
                // field.
                context.Location = $"object \"{path}\", component {type.Name}, field \"{member.Name}\"";
                fields[member.Name] = TemplateValues.Write(member.Get(component), member.Type, context);
            }

            components.Add(new JsonObject { ["type"] = ComponentTypes.NameOf(type), ["fields"] = fields });
        }

        if (components.Count > 0)
        {
            json["components"] = components;
        }

        var children = new JsonArray();
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            // Destroyed children are skipped with everything below them.
            if (!child.IsDestroyed)
            {
                children.Add(WriteObject(child.SceneObject, path + "/" + child.Name, context));
            }
        }

        if (children.Count > 0)
        {
            json["children"] = children;
        }

        return json;
    }

    private static JsonArray Vector(Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Also used for rotations, which are stored here as three Euler angles, while a Quaternion
    /// field is written as four numbers.
    /// </summary>
    private static JsonArray Vector(Vector3 v) => new(v.X, v.Y, v.Z);
}
