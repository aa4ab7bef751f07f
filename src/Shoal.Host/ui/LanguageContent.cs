using System.Text.Json;
using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>
/// Splits a content text into a translation key and its arguments. A text that starts with "["
/// is a JSON array: its first element is the key and the others are the arguments (a string
/// element gives its value, any other element its JSON text). Any other text is the key itself.
/// </summary>
internal static class LanguageContent
{
    /// <summary>
    /// Splits <paramref name="content"/>. A text that starts with "[" but is not a JSON array with
    /// at least one element is logged and used as the key itself, with no arguments.
    /// </summary>
    public static (string Key, object?[] Args) Parse(string? content)
    {
        var text = content ?? string.Empty;
        if (!text.StartsWith('['))
        {
            return (text, []);
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Array && root.GetArrayLength() > 0)
            {
                var key = TextOf(root[0]);
                var args = new object?[root.GetArrayLength() - 1];
                for (var i = 1; i < root.GetArrayLength(); i++)
                {
                    args[i - 1] = TextOf(root[i]);
                }

                return (key, args);
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Content text \"{text}\" starts with \"[\" but is not a JSON array: {e.Message}");
            return (text, []);
        }

        Log.Warning($"Content text \"{text}\" is an empty JSON array; it is shown as it stands.");
        return (text, []);
    }

    private static string TextOf(JsonElement element) =>
        element.ValueKind == JsonValueKind.String ? element.GetString() ?? string.Empty : element.GetRawText();
}
