using System.Globalization;
using System.Text.Json.Nodes;

namespace Shoal.Tools.Content;

/// <summary>
/// An asset that the build draws or synthesises from its description in a module's
/// "generated.json" instead of reading it from a file, so the repository holds sources, not blobs.
/// Descriptions are checked when the build is planned and rendered when the bundle is written.
/// </summary>
internal abstract class GeneratedAsset
{
    /// <summary>Reads one description ("image" or "sound"); fails with the author's file and asset in the message.</summary>
    public static GeneratedAsset Parse(JsonNode? node, string where)
    {
        if (node is not JsonObject obj || obj.Count != 1)
        {
            throw new ContentBuildException($"{where}: describe the asset with exactly one member, \"image\" or \"sound\"");
        }

        var (kind, body) = obj.First();
        if (body is not JsonObject description)
        {
            throw new ContentBuildException($"{where}: \"{kind}\" must be a JSON object");
        }

        return kind switch
        {
            "image" => ImageGenerator.Parse(description, where),
            "sound" => SoundGenerator.Parse(description, where),
            _ => throw new ContentBuildException($"{where}: unknown kind of generated asset \"{kind}\" (expected \"image\" or \"sound\")"),
        };
    }

    /// <summary>The file extensions this kind of asset may have.</summary>
    public abstract IReadOnlyList<string> Extensions { get; }

    /// <summary>Produces the asset's bytes; the same description always gives the same bytes.</summary>
    public abstract byte[] Render();

    /// <summary>A number member, with its bounds checked; <paramref name="fallback"/> when missing (null: required).</summary>
    protected static double Number(JsonObject obj, string name, string where, double min, double max, double? fallback = null)
    {
        var node = obj[name];
        if (node is null)
        {
            return fallback ?? throw new ContentBuildException($"{where}: \"{name}\" is missing");
        }

        if (node is not JsonValue value || !value.TryGetValue<double>(out var number) || double.IsNaN(number))
        {
            throw new ContentBuildException($"{where}: \"{name}\" must be a number");
        }

        if (number < min || number > max)
        {
            throw new ContentBuildException(string.Create(
                CultureInfo.InvariantCulture, $"{where}: \"{name}\" is {number}; it must lie between {min} and {max}"));
        }

        return number;
    }

    /// <summary>A string member, or null when missing.</summary>
    protected static string? Text(JsonObject obj, string name, string where)
    {
        var node = obj[name];
        if (node is null)
        {
            return null;
        }

        return node is JsonValue value && value.TryGetValue<string>(out var text)
            ? text
            : throw new ContentBuildException($"{where}: \"{name}\" must be a string");
    }

    /// <summary>Refuses members the description does not know (usually a typing mistake).</summary>
    protected static void OnlyMembers(JsonObject obj, string where, params string[] known)
    {
        foreach (var (name, _) in obj)
        {
            if (!known.Contains(name, StringComparer.Ordinal))
            {
                throw new ContentBuildException($"{where}: unknown member \"{name}\" (known: {string.Join(", ", known)})");
            }
        }
    }
}
