/*
 * Converts between template JSON and C# values, choosing the JSON form by type. Read picks its
 * branch from the target type; Write picks from the runtime value and needs the declared type just
 * for references to engine objects. Both call themselves with depth + 1 for list items and for
 * members of data objects, which TemplateMembers lists. The class holds no state: a context passed
 * down the calls makes the exceptions, resolves references and, while reading, tracks the position
 * through PushIndex, PushMember and Pop. A form changed on one side must be changed on the other,
 * or written templates no longer load.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Engine;

/// <summary>Converts field values between their C# types and the JSON of object templates (see TemplateFormat.md).</summary>
internal static class TemplateValues
{
    /// <summary>
    /// Limit shared by Read and Write. The outermost value has depth 0, so depth 32 is still
    /// accepted and 33 throws. In Write this also ends the recursion when data objects refer to
    /// each other in a circle.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// True for data classes and structs that templates write as nested JSON objects: marked
    /// [Serializable], with a public parameterless constructor, not engine objects, assets or
    /// framework types.
    /// </summary>
    internal static bool IsPlainData(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false)
        && !type.IsAbstract && !type.IsPrimitive && !type.IsEnum
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(IAsset).IsAssignableFrom(type)
        && !typeof(IEnumerable).IsAssignableFrom(type)
        && !(type.Namespace ?? string.Empty).StartsWith("System", StringComparison.Ordinal);

    // ---- reading ----

    internal static object? Read(JsonNode? node, Type type, TemplateReadContext context, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw context.Fail("nests too deeply");
        }

        // For int? this is int, and for a plain int or a class it is null. It decides whether JSON
        // null is allowed and which type the value is then read as.
        var nullable = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            if (type.IsValueType && nullable is null)
            {
                throw context.Fail($"is null, but {type.Name} needs a value");
            }

            return null;
        }

        // Boxing an int? that has a value gives a boxed int, so the branches below can work with
        // the underlying type alone.
        type = nullable ?? type;
        // Tested before the type branches because an asset field may have a type that none of them
        // accepts, such as an interface. Engine object types are left out, as they are read from
        // "ref" further down.
        if (node is JsonObject obj && obj.ContainsKey("asset") && !typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadAsset(obj, type, context);
        }

        if (type == typeof(string))
        {
            return String(node, context);
        }

        if (type == typeof(bool))
        {
            return node is JsonValue v && v.TryGetValue(out bool b) ? b : throw context.Fail($"is {Describe(node)}, not true or false");
        }

        if (type.IsEnum)
        {
            return ReadEnum(node, type, context);
        }

        // Decimal is named because .NET does not count it as primitive. Primitives without an arm
        // in ReadNumber, such as nint, are refused there.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(node, type, context);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(node, 2, context, "x", "y");
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(node, 3, context, "x", "y", "z");
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(node, 4, context, "x", "y", "z", "w");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(node, 4, context, "x", "y", "z", "w");
            // Four typed-in numbers need not have length 1, which a rotation requires: [0, 0, 0,
            // 2] becomes (0, 0, 0, 1).
            return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }

        if (type == typeof(Rect))
        {
            var f = Floats(node, 4, context, "x", "y", "width", "height");
            return new Rect(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Color))
        {
            return ReadColor(node, context);
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(node, type, context);
        }

        // Arrays with more dimensions pass this test by and end at the failure below.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            // The items are read first because an array needs its length when it is created. A
            // null for a non-nullable element has already failed inside Read.
            var items = ReadItems(node, type.GetElementType()!, context, depth);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Matches List<T> itself; a class derived from it, or another collection, is refused
        // further down. The non-generic IList lets boxed items be added without knowing T here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadItems(node, type.GetGenericArguments()[0], context, depth);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        if (IsPlainData(type))
        {
            return ReadData(node, type, context, depth);
        }

        // Reached by types that no branch takes, such as dictionaries or classes not marked
        // [Serializable].
        throw context.Fail($"has the type {type.Name}, which templates cannot hold");
    }

    /// <summary>
    /// Does not convert: the number 5 in a string field is an error and does not become "5".
    /// </summary>
    private static string String(JsonNode node, TemplateReadContext context) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s : throw context.Fail($"is {Describe(node)}, not a string");

    /// <summary>
    /// Takes a name in its exact case, a comma-separated list of names for a [Flags] enum, or a
    /// number as the underlying value.
    /// </summary>
    private static object ReadEnum(JsonNode node, Type type, TemplateReadContext context)
    {
        if (node is JsonValue v)
        {
            if (v.TryGetValue(out string? name))
            {
                // Enum.TryParse also accepts digits, so IsDefined is needed to refuse "7" when no
                // member has that value. It refuses unnamed combinations too, hence the second
                // attempt: with flags A = 1 and B = 2, "A, B" parses to 3, which is not defined,
                // and IsFlagsValue then accepts it and sets parsed again.
                return Enum.TryParse(type, name, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!) || IsFlagsValue(type, name, out parsed)
                    ? parsed!
                    : throw context.Fail($"is \"{name}\", which is not one of {string.Join(", ", Enum.GetNames(type))}");
            }

            if (v.TryGetValue(out long number))
            {
                return Enum.ToObject(type, number);
            }
        }

        throw context.Fail($"is {Describe(node)}, not a name of {type.Name}");
    }

    /// <summary>
    /// Parses again without the IsDefined test, for [Flags] enums alone. For other enums it returns
    /// false and leaves parsed null.
    /// </summary>
    private static bool IsFlagsValue(Type type, string name, out object? parsed)
    {
        parsed = null;
        return type.IsDefined(typeof(FlagsAttribute), false) && Enum.TryParse(type, name, false, out parsed);
    }

    /// <summary>
    /// Returns a box of exactly the requested type. Callers rely on that: Floats and ReadColor
    /// unbox with (float), which would throw on a boxed double.
    /// </summary>
    private static object ReadNumber(JsonNode node, Type type, TemplateReadContext context)
    {
        // A node parsed from text holds a JsonElement and goes on to the switch. A node built in
        // code from a double holds none and is converted here, with rounding: 2.6 becomes 3 for an
        // int, while 2.6 in parsed text is refused.
        if (node is not JsonValue v || !v.TryGetValue(out JsonElement element) || element.ValueKind != JsonValueKind.Number)
        {
            if (node is JsonValue other && other.TryGetValue(out double d))
            {
                return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            }

            throw context.Fail($"is {Describe(node)}, not a number");
        }

        // The integer getters throw FormatException for a fraction or a number out of range, such
        // as 300 for a byte. The catch turns that into a template error that quotes the number as
        // it was written.
        try
        {
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Single => element.GetSingle(),
                TypeCode.Double => element.GetDouble(),
                TypeCode.Decimal => element.GetDecimal(),
                TypeCode.Int32 => element.GetInt32(),
                TypeCode.Int64 => element.GetInt64(),
                TypeCode.Int16 => element.GetInt16(),
                TypeCode.Byte => element.GetByte(),
                TypeCode.SByte => element.GetSByte(),
                TypeCode.UInt16 => element.GetUInt16(),
                TypeCode.UInt32 => element.GetUInt32(),
                TypeCode.UInt64 => element.GetUInt64(),
                TypeCode.Char => (char)element.GetUInt16(),
                _ => throw context.Fail($"has the type {type.Name}, which templates cannot hold"),
            };
        }
        catch (FormatException)
        {
            throw context.Fail($"is {element.GetRawText()}, which does not fit a {type.Name}");
        }
    }

    /// <summary>
    /// Accepts a list of exactly count numbers or an object with the given names, which must number
    /// at least count. In the object form a missing or null entry is 0, so {"y": 2} read as a
    /// Vector3 gives (0, 2, 0).
    /// </summary>
    private static float[] Floats(JsonNode node, int count, TemplateReadContext context, params string[] names)
    {
        var result = new float[count];
        // A list of the wrong length fits neither form and reaches the failure at the end.
        if (node is JsonArray array && array.Count == count)
        {
            for (var i = 0; i < count; i++)
            {
                result[i] = (float)ReadNumber(array[i] ?? throw context.Fail("holds a null number"), typeof(float), context);
            }

            return result;
        }

        if (node is JsonObject obj)
        {
            for (var i = 0; i < count; i++)
            {
                var item = obj[names[i]];
                result[i] = item is null ? 0f : (float)ReadNumber(item, typeof(float), context);
            }

            return result;
        }

        throw context.Fail($"is {Describe(node)}, not {count} numbers");
    }

    /// <summary>
    /// Takes a hex string, which is the form Write produces, or a list of three or four numbers.
    /// With three, alpha is 1, so the colour is opaque.
    /// </summary>
    private static Color ReadColor(JsonNode node, TemplateReadContext context)
    {
        if (node is JsonValue v && v.TryGetValue(out string? hex))
        {
            return Color.TryParse(hex, out var color) ? color : throw context.Fail($"is \"{hex}\", not a colour like \"#RRGGBBAA\"");
        }

        if (node is JsonArray { Count: 3 or 4 } array)
        {
            var r = (float)ReadNumber(array[0]!, typeof(float), context);
            var g = (float)ReadNumber(array[1]!, typeof(float), context);
            var b = (float)ReadNumber(array[2]!, typeof(float), context);
            var a = array.Count == 4 ? (float)ReadNumber(array[3]!, typeof(float), context) : 1f;
            return new Color(r, g, b, a);
        }

        throw context.Fail($"is {Describe(node)}, not a colour");
    }

    /// <summary>
    /// Finds the scene object by its path, then picks a component on it unless the field holds the
    /// object itself.
    /// </summary>
    private static object ReadReference(JsonNode node, Type type, TemplateReadContext context)
    {
        if (node is not JsonObject obj || obj["ref"] is not JsonValue pathValue || !pathValue.TryGetValue(out string? path))
        {
            throw context.Fail($"is {Describe(node)}, not a reference like {{\"ref\": \"Panel/Button\"}}");
        }

        var target = context.ResolvePath(path)
                     ?? throw context.Fail($"refers to \"{path}\", which is not in the template");
        if (type == typeof(SceneObject) || type == typeof(EngineObject))
        {
            return target;
        }

        // The field's own type is enough when the wanted component is the first match for it.
        // Otherwise "component" names the exact type, as TemplateWriteContext.Reference writes it.
        var componentType = type;
        if (obj["component"] is JsonValue named && named.TryGetValue(out string? componentName))
        {
            // The two transform types are matched by name when ComponentTypes.Find does not know
            // them.
            componentType = ComponentTypes.Find(componentName) ?? (componentName == nameof(RectTransform) ? typeof(RectTransform)
                : componentName == nameof(Transform) ? typeof(Transform)
                : throw context.Fail($"names the unknown component type \"{componentName}\""));
            // Checked before the lookup, so a component of an unrelated type cannot reach the
            // field's setter.
            if (!type.IsAssignableFrom(componentType))
            {
                throw context.Fail($"names the component {componentName}, which is not a {type.Name}");
            }
        }

        return target.GetComponent(componentType)
               ?? throw context.Fail($"refers to \"{path}\", which has no {componentType.Name}");
    }

    private static object ReadAsset(JsonObject obj, Type type, TemplateReadContext context)
    {
        if (obj["asset"] is not JsonValue v || !v.TryGetValue(out string? name) || string.IsNullOrEmpty(name))
        {
            throw context.Fail("has an \"asset\" that is not a name");
        }

        // A missing resolver is an error just for templates that mention an asset; others load
        // without one.
        var resolver = context.Assets ?? throw context.Fail($"refers to the asset \"{name}\", but no asset resolver is set");
        var asset = resolver.Resolve(name, type) ?? throw context.Fail($"refers to the asset \"{name}\", which was not found as a {type.Name}");
        // The resolver is given the type, but its result is checked as well, so a mismatch is
        // reported here with both type names and not later when the field is set.
        return type.IsInstanceOfType(asset) ? asset : throw context.Fail($"refers to the asset \"{name}\", which is a {asset.GetType().Name}, not a {type.Name}");
    }

    /// <summary>
    /// Reads a JSON list into boxed items, which Read then copies into an array or a List&lt;T&gt;.
    /// </summary>
    private static List<object?> ReadItems(JsonNode node, Type elementType, TemplateReadContext context, int depth)
    {
        if (node is not JsonArray array)
        {
            throw context.Fail($"is {Describe(node)}, not a list");
        }

        var items = new List<object?>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            // Pushed before Read so that a failure inside the item is raised while the context
            // stands at this index. The Pop must match it, or the next item would be placed
            // beneath this one.
            context.PushIndex(i);
            items.Add(Read(array[i], elementType, context, depth + 1));
            context.Pop();
        }

        return items;
    }

    private static object ReadData(JsonNode node, Type type, TemplateReadContext context, int depth)
    {
        if (node is not JsonObject obj)
        {
            throw context.Fail($"is {Describe(node)}, not an object of {type.Name}");
        }

        // Members missing from the JSON keep what the constructor gave them. The instance is held
        // as object, so a struct stays in one box while its members are set.
        var data = Activator.CreateInstance(type)!;
        foreach (var (name, value) in obj)
        {
            // An unknown key is an error, so a misspelled member name does not go unnoticed.
            var member = TemplateMembers.Find(type, name) ?? throw context.Fail($"has the member \"{name}\", which {type.Name} does not have");
            context.PushMember(name);
            member.Set(data, Read(value, member.Type, context, depth + 1));
            context.Pop();
        }

        return data;
    }

    /// <summary>
    /// Words the found value for error messages. Scalars appear as JSON, so the text "5" keeps its
    /// quotes and can be told from the number 5.
    /// </summary>
    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "a list",
        JsonObject => "an object",
        _ => node.ToJsonString(),
    };

    // ---- writing ----

    internal static JsonNode? Write(object? value, Type declared, TemplateWriteContext context, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw context.Fail("nests too deeply (a cycle?)");
        }

        switch (value)
        {
            case null:
                return null;
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            // A flags combination comes out as "A, B", which ReadEnum accepts.
            case Enum e:
                return JsonValue.Create(e.ToString());
            case float f:
                return JsonValue.Create(f);
            case double d:
                return JsonValue.Create(d);
            // Parsing the invariant digits gives a node like one loaded from text, and a decimal
            // keeps its digits: 1.50 stays 1.50.
            case int or long or short or byte or sbyte or uint or ulong or ushort or decimal:
                return JsonNode.Parse(Convert.ToString(value, CultureInfo.InvariantCulture)!);
            // Written as its UTF-16 code, 'A' as 65, which ReadNumber casts back to char.
            case char c:
                return JsonValue.Create((int)c);
            case Vector2 v2:
                return new JsonArray(v2.X, v2.Y);
            case Vector3 v3:
                return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4:
                return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Rect r:
                return new JsonArray(r.X, r.Y, r.Width, r.Height);
            case Color color:
                return JsonValue.Create(color.ToHex());
            // Stands before the IAsset case, so an engine object that is also an asset is written
            // as a reference. Read gives engine object types the same priority.
            case EngineObject obj:
                return context.Reference(obj, declared);
            case IAsset asset:
                return new JsonObject { ["asset"] = asset.AssetName };
            case Array array:
                {
                    var result = new JsonArray();
                    // The element type is passed on as the declared type, which Reference needs to
                    // decide whether the component must be named.
                    var elementType = array.GetType().GetElementType()!;
                    for (var i = 0; i < array.Length; i++)
                    {
                        result.Add(Write(array.GetValue(i), elementType, context, depth + 1));
                    }

                    return result;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var result = new JsonArray();
                    var elementType = value.GetType().GetGenericArguments()[0];
                    foreach (var item in list)
                    {
                        result.Add(Write(item, elementType, context, depth + 1));
                    }

                    return result;
                }
        }

        var type = value.GetType();
        if (IsPlainData(type))
        {
            var result = new JsonObject();
            // Null members are written as JSON null and not left out, so reading sets them to null
            // again instead of keeping the constructor's value.
            foreach (var member in TemplateMembers.For(type))
            {
                result[member.Name] = Write(member.Get(value), member.Type, context, depth + 1);
            }

            return result;
        }

        throw context.Fail($"holds a {type.Name}, which templates cannot hold (mark data classes [Serializable], assets implement IAsset)");
    }
}
