using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shoal.Engine;

namespace Shoal.Host.I18n;

/// <summary>
/// The translation table of the current language, and the translation function of the host and
/// the scripts: a key (an English phrase with {0}-style placeholders) plus arguments gives the text
/// to show. An entry is a plain text or a set of plural forms ("zero", "one", "other") chosen by
/// the first argument. A missing translation shows the key. Main thread only.
/// </summary>
public static class Localizer
{
    private static readonly bool IsLoggingMissing = true;

    /// <summary>The language of the table last configured; <see cref="Shoal.Engine.Language.Unknown"/> after a failed configure.</summary>
    public static Language Language => S._language;

    /// <summary>Parses a translation table and makes it current; false (logged) when it is not a JSON object.</summary>
    public static bool Configure(string jsonLanguageContent, Language language) => Apply(ParseTable(jsonLanguageContent), language);

    /// <summary><see cref="Configure"/> with the parse on a worker thread; the table is published when the caller resumes.</summary>
    public static async Task<bool> ConfigureAsync(string jsonLanguageContent, Language language)
    {
        var parsed = await Task.Run(() => ParseTable(jsonLanguageContent));
        return Apply(parsed, language);
    }

    /// <summary>True when a table is loaded and has the key (whatever its value).</summary>
    public static bool Has(string key) => key is not null && S._translationData is not null && S._translationData.ContainsKey(key);

    /// <summary>The translation of <paramref name="key"/> with its placeholders filled from <paramref name="args"/>; when missing, the key itself, filled the same way.</summary>
    public static string __(string key, params object?[]? args)
    {
        string? result = null;
        if (key is not null && S._translationData is not null && S._translationData.TryGetPropertyValue(key, out var entry))
        {
            var format = entry switch
            {
                JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
                JsonObject => FindSingularOrPlural(key, args),
                _ => null,
            };
            if (format is not null)
            {
                result = args is { Length: > 0 } ? TranslationFormat.Apply(format, args) : format;
            }
        }

        if (IsLoggingMissing && string.IsNullOrEmpty(result))
        {
            Log.Warning("Missing translation for:" + key);
        }

        if (result is not null)
        {
            return result;
        }

        // A key is an English phrase with the same placeholders: shown in place of its missing
        // translation, it is filled from the arguments too rather than showing "{0}".
        return key is null ? string.Empty : args is { Length: > 0 } ? TranslationFormat.Apply(key, args) : key;
    }

    /// <summary>Makes a table parsed by <see cref="ParseTable"/> current.</summary>
    internal static void Use(JsonObject table, Language language)
    {
        ArgumentNullException.ThrowIfNull(table);
        S._translationData = table;
        S._language = language;
    }

    /// <summary>Back to the state of a fresh process (no table); for tests.</summary>
    internal static void Reset()
    {
        S._translationData = null;
        S._language = Language.Unknown;
    }

    private static string FindSingularOrPlural(string key, object?[]? args)
    {
        var entry = (JsonObject)S._translationData![key]!;
        var form = GetCountAmount(args) switch
        {
            0 => "zero",
            1 => "one",
            _ => "other",
        };
        if (entry.TryGetPropertyValue(form, out var text) && text is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            return value.GetValue<string>();
        }

        if (IsLoggingMissing)
        {
            Log.Warning("Missing singPlurKey:" + form + " for:" + key);
        }

        return key;
    }

    // Only the first argument counts: 0 picks "zero", 1 "one", anything else "other".
    private static int GetCountAmount(object?[]? args)
    {
        if (args is null || args.Length == 0 || !IsNumeric(args[0]))
        {
            return 0;
        }

        var first = args[0]!;
        int n;
        try
        {
            // Rounds to the nearest integer, halves to even; true is 1 and false 0.
            n = Math.Abs(Convert.ToInt32(first, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            // Beyond the 32-bit range (or not a number at all): plainly several.
            return 2;
        }

        return n switch
        {
            0 => Convert.ToDouble(first, CultureInfo.InvariantCulture) == 0 ? 0 : 2,
            1 => Math.Abs(Convert.ToDouble(first, CultureInfo.InvariantCulture)) == 1 ? 1 : 2,
            _ => n,
        };
    }

    private static bool IsNumeric(object? value) =>
        value is short or int or long or decimal or float or double or bool;

    /// <summary>Parses a translation table without making it current: the table, or null and the reason.</summary>
    internal static (JsonObject? Table, string? Error) ParseTable(string text)
    {
        try
        {
            if (JsonNode.Parse(text ?? string.Empty) is not JsonObject table)
            {
                return (null, "the translation table is not a JSON object");
            }

            // Reading the members here surfaces a duplicate key now rather than at the first lookup.
            _ = table.Count;
            return (table, null);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    private static bool Apply((JsonObject? Table, string? Error) parsed, Language language)
    {
        if (parsed.Table is null)
        {
            Log.Error("多语言文本解析失败 error=" + parsed.Error);
            S._language = Language.Unknown;
            return false;
        }

        S._translationData = parsed.Table;
        S._language = language;
        return true;
    }

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="Localizer"/> that the host process holds.</summary>
    internal sealed class ProcessState
    {
        internal JsonObject? _translationData;
        internal Language _language = Language.Unknown;
    }
}
