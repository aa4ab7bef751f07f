using System.Text.Json;

namespace Shoal.Engine;

/// <summary>
/// The checked reading that our JSON asset files (controllers, skeletons) share: typed values by key,
/// lists of objects, unknown keys refused, and every break reported as the reader's own
/// <see cref="FormatException"/> naming the file and the place ("bones[2].parent"), so a content
/// build refuses a bad file before a game meets it. One instance reads one file.
/// </summary>
internal abstract class JsonFileReading(string subject, int maxItems)
{
    /// <summary>The reader's own exception for a message naming the file, the place and the problem.</summary>
    protected abstract FormatException Failure(string message);

    protected List<JsonElement> Array(JsonElement owner, string name, string where, bool required)
    {
        if (!owner.TryGetProperty(name, out var value))
        {
            return required ? throw Fail(Join(where, name), "is missing") : [];
        }

        Require(value.ValueKind == JsonValueKind.Array, Join(where, name), "must be a list");
        Require(value.GetArrayLength() <= maxItems, Join(where, name), $"has more than {maxItems} items");
        var items = value.EnumerateArray().ToList();
        foreach (var item in items)
        {
            Require(item.ValueKind == JsonValueKind.Object, Join(where, name), "must be a list of objects");
        }

        return items;
    }

    protected string Text(JsonElement owner, string name, string where, string? fallback)
    {
        if (!owner.TryGetProperty(name, out var value))
        {
            return fallback ?? throw Fail(Join(where, name), "is missing");
        }

        Require(value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0, Join(where, name), "must be a non-empty text");
        return value.GetString()!;
    }

    protected float Number(JsonElement owner, string name, string where, float? fallback)
    {
        if (!owner.TryGetProperty(name, out var value))
        {
            return fallback ?? throw Fail(Join(where, name), "is missing");
        }

        Require(value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()), Join(where, name), "must be a number");
        return value.GetSingle();
    }

    protected void Known(JsonElement owner, string where, params string[] keys)
    {
        foreach (var property in owner.EnumerateObject())
        {
            Require(keys.Contains(property.Name, StringComparer.Ordinal), Join(where, property.Name), "is not a key of the format");
        }
    }

    protected void Require(bool condition, string where, string problem)
    {
        if (!condition)
        {
            throw Fail(where, problem);
        }
    }

    protected FormatException Fail(string where, string problem) =>
        Failure($"{subject}, {(where.Length == 0 ? "top level" : where)}: {problem}.");

    protected static string Join(string where, string name) => where.Length == 0 ? name : where + "." + name;
}
