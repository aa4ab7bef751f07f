/*
 * Turns template JSON into a tree of TemplateNode objects that ObjectTemplate later builds scene
 * objects from. Parse checks the document and its format, then ParseObject walks the objects depth
 * first, calling ParseComponent for each component and itself for each child. One
 * TemplateReadContext is passed through the whole walk and changed on the way, so it has to point
 * at the current object, component and field before a check can fail. The first error ends the
 * parse with an exception, so no partial tree is returned. Component types must be registered with
 * ComponentTypes before a template naming them is parsed.
 */
using System.Collections.Frozen;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Engine;

/// <summary>Parses and checks template JSON: every object, transform, component type and field name (values are checked per instance).</summary>
internal static class TemplateReader
{
    /// <summary>
    /// Matching is ordinal, so "Name" is an unknown key. "format" is listed here but ParseObject
    /// accepts it only on the root.
    /// </summary>
    private static readonly FrozenSet<string> ObjectKeys = FrozenSet.Create(
        StringComparer.Ordinal, "format", "name", "active", "tag", "layer", "transform", "rectTransform", "components", "children");

    private static readonly FrozenSet<string> ComponentKeys = FrozenSet.Create(StringComparer.Ordinal, "type", "fields");

    private static readonly FrozenSet<string> TransformKeys = FrozenSet.Create(StringComparer.Ordinal, "position", "rotation", "scale");

    private static readonly FrozenSet<string> RectKeys = FrozenSet.Create(
        StringComparer.Ordinal, "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "z", "rotation", "scale");

    internal static TemplateNode Parse(string json, string templateName)
    {
        JsonNode? document;
        try
        {
            document = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException($"Template \"{templateName}\" is not valid JSON: {e.Message}", e);
        }

        // The JSON text null parses to a null node, so it is rejected here together with arrays
        // and plain values.
        if (document is not JsonObject root)
        {
            throw new TemplateException($"Template \"{templateName}\" must be a JSON object (the root scene object).");
        }

        var context = new TemplateReadContext(templateName, null, null);
        // A missing or null format is accepted; 1 passes, while 2 or the string "1" fails.
        if (root["format"] is { } format)
        {
            context.ObjectPath = string.Empty;
            if (format is not JsonValue v || !v.TryGetValue(out int number) || number != ObjectTemplate.FormatVersion)
            {
                throw context.Fail($"has the format {format.ToJsonString()}; this engine reads format {ObjectTemplate.FormatVersion}");
            }
        }

        return ParseObject(root, null, context);
    }

    private static TemplateNode ParseObject(JsonObject json, TemplateNode? parent, TemplateReadContext context)
    {
        var node = new TemplateNode();
        // The context may still hold the component and field of an object read earlier, which
        // would put a wrong place in this object's errors.
        context.ComponentName = null;
        context.ClearField();
        // Stands in until the name is known: a nameless child of "Root" is reported at "Root/?".
        context.ObjectPath = parent is null ? "(root)" : parent.Path + "/?";
        node.Name = json["name"] is JsonValue nameValue && nameValue.TryGetValue(out string? name) && name.Length > 0
            ? name
            : throw context.Fail("has no \"name\"");
        node.Path = parent is null ? node.Name : parent.Path + "/" + node.Name;
        context.ObjectPath = node.Path;
        foreach (var (key, _) in json)
        {
            if (!ObjectKeys.Contains(key) || (key == "format" && parent is not null))
            {
                throw context.Fail($"has the unknown key \"{key}\"");
            }
        }

        // A JSON null counts as an absent key here and for the other optional keys, so the node
        // keeps its initial value.
        if (json["active"] is { } active)
        {
            node.Active = (bool)TemplateValues.Read(active, typeof(bool), context)!;
        }

        if (json["tag"] is { } tag)
        {
            node.Tag = (string)TemplateValues.Read(tag, typeof(string), context)!;
        }

        if (json["layer"] is { } layer)
        {
            node.Layer = ParseLayer(layer, context);
        }

        if (json["transform"] is { } transform && json["rectTransform"] is not null)
        {
            throw context.Fail("has both \"transform\" and \"rectTransform\"");
        }

        if (json["transform"] is JsonObject plain)
        {
            CheckKeys(plain, TransformKeys, "transform", context);
            node.Position = Read(plain, "position", Vector3.Zero, context);
            node.EulerAngles = Read(plain, "rotation", Vector3.Zero, context);
            node.Scale = Read(plain, "scale", Vector3.One, context);
        }
        else if (json["rectTransform"] is JsonObject rect)
        {
            CheckKeys(rect, RectKeys, "rectTransform", context);
            node.IsRect = true;
            // An omitted key gives a rectangle anchored and pivoted at the centre, 100 by 100 in
            // size.
            node.AnchorMin = Read(rect, "anchorMin", new Vector2(0.5f), context);
            node.AnchorMax = Read(rect, "anchorMax", new Vector2(0.5f), context);
            node.Pivot = Read(rect, "pivot", new Vector2(0.5f), context);
            node.AnchoredPosition = Read(rect, "anchoredPosition", Vector2.Zero, context);
            node.SizeDelta = Read(rect, "sizeDelta", new Vector2(100f), context);
            node.Z = Read(rect, "z", 0f, context);
            node.EulerAngles = Read(rect, "rotation", Vector3.Zero, context);
            node.Scale = Read(rect, "scale", Vector3.One, context);
        }
        else if (json["transform"] is not null || json["rectTransform"] is not null)
        {
            throw context.Fail("has a transform that is not an object");
        }

        if (json["components"] is { } components)
        {
            if (components is not JsonArray list)
            {
                throw context.Fail("has \"components\" that are not a list");
            }

            foreach (var item in list)
            {
                node.Components.Add(ParseComponent(item, context));
            }
        }

        if (json["children"] is { } children)
        {
            if (children is not JsonArray list)
            {
                throw context.Fail("has \"children\" that are not a list");
            }

            foreach (var item in list)
            {
                if (item is not JsonObject child)
                {
                    throw context.Fail("has a child that is not an object");
                }

                node.Children.Add(ParseObject(child, node, context));
                // The recursive call left the path at the child; without this reset, a following
                // child that is not an object would be reported under its sibling's path.
                context.ObjectPath = node.Path;
            }
        }

        return node;
    }

    private static TemplateComponentNode ParseComponent(JsonNode? item, TemplateReadContext context)
    {
        context.ComponentName = null;
        context.ClearField();
        if (item is not JsonObject json)
        {
            throw context.Fail("has a component that is not an object");
        }

        if (json["type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? typeName) || typeName.Length == 0)
        {
            throw context.Fail("has a component without a \"type\"");
        }

        // Set to the name as the template writes it, so that errors can quote it even when no type
        // is found.
        context.ComponentName = typeName;
        foreach (var (key, _) in json)
        {
            if (!ComponentKeys.Contains(key))
            {
                throw context.Fail($"has the unknown key \"{key}\"");
            }
        }

        Type? type;
        try
        {
            type = ComponentTypes.Find(typeName);
        }
        catch (TemplateException e)
        {
            // Find throws when a short name fits several types, but it knows only that name;
            // failing through the context adds the place. Its final full stop is trimmed because
            // messages given to Fail carry none.
            throw context.Fail(e.Message.TrimEnd('.'));
        }

        if (type is null)
        {
            throw context.Fail($"names the unknown component type \"{typeName}\" (register its assembly with ComponentTypes)");
        }

        var node = new TemplateComponentNode(type);
        if (json["fields"] is { } fields)
        {
            if (fields is not JsonObject values)
            {
                throw context.Fail("has \"fields\" that are not an object");
            }

            foreach (var (field, value) in values)
            {
                // Only the field's name is checked here; a value of the wrong type is noticed when
                // the template is instantiated.
                var member = TemplateMembers.Find(type, field);
                if (member is null)
                {
                    context.PushMember(field);
                    throw context.Fail($"is not a field of {type.FullName}");
                }

                // The clone has no parent, so the kept value does not hold on to the parsed
                // document. An explicit null stays in the list and is applied on instantiation,
                // unlike an omitted field, which is not touched.
                node.Fields.Add((member, value?.DeepClone()));
            }
        }

        return node;
    }

    private static int ParseLayer(JsonNode layer, TemplateReadContext context)
    {
        // A string is looked up as a layer name, even "5"; only other values are read as a number.
        if (layer is JsonValue v && v.TryGetValue(out string? name))
        {
            var index = Layers.NameToLayer(name);
            return index >= 0 ? index : throw context.Fail($"has the unknown layer \"{name}\"");
        }

        var number = (int)TemplateValues.Read(layer, typeof(int), context)!;
        // The cast turns a negative number into a huge one (-1 becomes 4294967295), so a single
        // comparison rejects both ends of the range.
        return (uint)number < Layers.Count ? number : throw context.Fail($"has the layer {number}, outside 0 to 31");
    }

    /// <summary>
    /// Read falls back silently on a missing key, so without this check a misspelt "scal" would
    /// leave the default scale and raise no error.
    /// </summary>
    private static void CheckKeys(JsonObject json, FrozenSet<string> allowed, string what, TemplateReadContext context)
    {
        foreach (var (key, _) in json)
        {
            if (!allowed.Contains(key))
            {
                throw context.Fail($"has the unknown key \"{key}\" in \"{what}\"");
            }
        }
    }

    private static T Read<T>(JsonObject json, string key, T fallback, TemplateReadContext context)
    {
        if (json[key] is not { } value)
        {
            return fallback;
        }

        // Pushed before the conversion so that a failure names this key. The matching Pop runs
        // only on success, which is enough because an exception ends the parse.
        context.PushMember(key);
        var result = (T)TemplateValues.Read(value, typeof(T), context)!;
        context.Pop();
        return result;
    }
}
