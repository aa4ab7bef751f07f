using System.Text.Json;

namespace Shoal.Engine;

/// <summary>
/// The material file of bundles (".mat"): a UTF-8 JSON object naming a registered shader and the
/// values set on it, for example
/// <c>{ "shader": "UI/Default", "keywords": ["GRAY"], "floats": { "_Speed": 2 }, "colors": { "_Color": "#FFFFFF80" } }</c>.
/// Only "shader" is required. Textures are set by whoever uses the material.
/// </summary>
public static class MaterialFile
{
    /// <summary>A new material from the file's text.</summary>
    /// <exception cref="InvalidDataException">The text is not such an object, or names an unknown shader.</exception>
    public static Material Parse(string json, string assetName)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("A material is a JSON object with a \"shader\" name.");
            }

            var shader = Shader.Find(shaderName.GetString()!) ?? throw new InvalidDataException($"Unknown shader \"{shaderName.GetString()}\".");
            var material = new Material(shader) { Name = EngineAssetLoaders.NameOf(assetName), AssetName = assetName };
            if (root.TryGetProperty("keywords", out var keywords))
            {
                foreach (var keyword in keywords.EnumerateArray())
                {
                    material.EnableKeyword(keyword.GetString() ?? throw new InvalidDataException("Keywords are texts."));
                }
            }

            if (root.TryGetProperty("floats", out var floats))
            {
                foreach (var property in floats.EnumerateObject())
                {
                    material.SetFloat(property.Name, property.Value.GetSingle());
                }
            }

            if (root.TryGetProperty("colors", out var colors))
            {
                foreach (var property in colors.EnumerateObject())
                {
                    material.SetColor(property.Name, Color.Parse(property.Value.GetString() ?? throw new InvalidDataException("Colours are texts.")));
                }
            }

            return material;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("Not a material file: " + e.Message, e);
        }
    }
}
