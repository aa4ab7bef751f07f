/*
 * Reads the settings, translations and data tables from the source folder and checks them before
 * they are packed. ReadSettings returns a JSON object, while ReadLanguages and ReadTables return
 * name and text pairs whose order becomes the order of the package entries. Parsed JSON serves the
 * checks only; what is passed on for packing is the text as read. Problems that would break the
 * output throw ContentBuildException, and tolerable gaps go to Warn. EnumerateSourceFiles also
 * supplies the file list for the protobuf schema.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Tools.Content;

/// <summary>The settings, language and table sources.</summary>
public sealed partial class ContentBuilder
{
    /// <summary>
    /// The names are matched by exact case, so "One" is refused. CheckTranslations rejects other
    /// names but does not require all three to be present.
    /// </summary>
    private static readonly string[] PluralForms = ["zero", "one", "other"];

    /// <summary>Reads settings.json: the settings document without the members the build fills in.</summary>
    private JsonObject ReadSettings()
    {
        var path = Path.Combine(_source, "settings.json");
        var shown = Shown(path);
        var settings = SourceFiles.ReadDefinition(path, shown);
        // WriteOutput copies the source members into the document after it has set these two, so a
        // source value would replace the computed MD5 texts. ContainsKey also catches a member
        // whose value is null.
        foreach (var owned in new[] { "Packages", "HotUpdate" })
        {
            if (settings.ContainsKey(owned))
            {
                throw new ContentBuildException($"{shown}: \"{owned}\" is filled in by the build (the MD5 texts of the files it writes); remove it");
            }
        }

        // The indexer gives null both for a missing member and for a JSON null, so both end in the
        // warning below. WriteOutput makes the same test and then leaves "AppUpdate" out of the
        // document.
        if (settings["AppUpdate"] is { } appUpdateNode)
        {
            if (appUpdateNode is not JsonObject appUpdate)
            {
                throw new ContentBuildException($"{shown}: \"AppUpdate\" must be a JSON object");
            }

            CheckInteger(appUpdate, "AllowMinVersion", shown, min: 0);
            // With int.MinValue as the minimum, negative numbers pass and only the type and the
            // int range are checked.
            CheckInteger(appUpdate, "MaxDownloadTask", shown, min: int.MinValue);
            if (appUpdate["DownloadUrl"] is { } url && (url is not JsonValue v || !v.TryGetValue<string>(out _)))
            {
                throw new ContentBuildException($"{shown}: \"AppUpdate/DownloadUrl\" must be a string");
            }
        }
        else
        {
            Warn($"{shown}: no \"AppUpdate\": every version may run and the download limit is the host's default");
        }

        return settings;
    }

    private static void CheckInteger(JsonObject obj, string name, string shown, int min)
    {
        // The member is optional: missing or null is accepted without a message.
        if (obj[name] is not { } node)
        {
            return;
        }

        // TryGetValue fails for 1.5, for the text "3" and for 3000000000, which does not fit an
        // int. With a minimum of 0, -1 is refused by the last test.
        if (node is not JsonValue value || !value.TryGetValue<int>(out var number) || number < min)
        {
            // The wording knows only the two minimums in use, 0 and int.MinValue; a call with
            // another minimum needs its own text here.
            var wanted = min == 0 ? "a whole number of at least 0" : "a whole number";
            throw new ContentBuildException($"{shown}: \"AppUpdate/{name}\" must be {wanted}");
        }
    }

    /// <summary>Reads languages/: one translation table per language and the error-code table, in package order.</summary>
    private List<KeyValuePair<string, string>> ReadLanguages()
    {
        var folder = Path.Combine(_source, "languages");
        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException($"{Shown(folder)}: the folder is missing (one <Language>.json per language and {LanguageNames.ErrorCodeTable}.json)");
        }

        // Keeps the text for packing beside the parsed table for the checks, keyed by file name
        // without ".json".
        var tables = new Dictionary<string, (string Text, JsonObject Table, string Shown)>(StringComparer.Ordinal);
        // Looks at the top level only, so subfolders of languages/ are not read. Sorting makes the
        // order of warnings, and which error is met first, independent of the file system.
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var shown = Shown(file);
            var fileName = Path.GetFileName(file);
            // Tested before the extension, so a hidden file an editor or system leaves behind
            // gives a warning instead of stopping the build.
            if (fileName.StartsWith('.'))
            {
                Warn($"{shown}: hidden file ignored");
                continue;
            }

            if (!fileName.EndsWith(".json", StringComparison.Ordinal))
            {
                throw new ContentBuildException($"{shown}: only <Language>.json files belong in languages/");
            }

            var name = fileName[..^".json".Length];
            if (name != LanguageNames.ErrorCodeTable && !LanguageNames.IsLanguage(name))
            {
                // Ignoring case serves the hint only: a name that differs just in case is still
                // refused, but the message can give the right spelling.
                var near = LanguageNames.All.FirstOrDefault(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));
                var hint = near is null ? $"the names are {string.Join(", ", LanguageNames.All)}" : $"did you mean {near}.json?";
                throw new ContentBuildException($"{shown}: \"{name}\" is not a language name ({hint})");
            }

            var text = SourceFiles.ReadText(file, shown);
            tables[name] = (text, SourceFiles.ParseShipped(text, shown), shown);
        }

        if (!tables.TryGetValue(LanguageNames.ErrorCodeTable, out var errcodes))
        {
            throw new ContentBuildException($"{Shown(folder)}: {LanguageNames.ErrorCodeTable}.json is missing (server error code → translation key)");
        }

        // Must run before the comparison below, which reads each error code's value as a string
        // without testing it again.
        foreach (var (name, (_, table, shown)) in tables)
        {
            if (name == LanguageNames.ErrorCodeTable)
            {
                CheckErrorCodes(table, shown);
            }
            else
            {
                CheckTranslations(table, shown);
            }
        }

        if (tables.TryGetValue(LanguageNames.Reference, out var reference))
        {
            CompareWithReference(tables, reference.Table);
            foreach (var (code, key) in errcodes.Table)
            {
                // CheckErrorCodes has already proved that the value is a non-empty string, so
                // neither the null-forgiving operator nor GetValue can fail here.
                var text = key!.GetValue<string>();
                if (!reference.Table.ContainsKey(text))
                {
                    Warn($"{errcodes.Shown}: error code \"{code}\" maps to \"{text}\", which {LanguageNames.Reference}.json does not translate");
                }
            }
        }
        else
        {
            Warn($"{Shown(folder)}: no {LanguageNames.Reference}.json; the host falls back to English when a language has no table");
        }

        // The error-code table is known to be present by now, so a count of 1 means that there is
        // no language at all.
        if (tables.Count == 1)
        {
            throw new ContentBuildException($"{Shown(folder)}: there is no translation table, only {LanguageNames.ErrorCodeTable}.json");
        }

        // Languages in the order of their identifiers, the error-code table last: the host lists
        // the supported languages in entry order.
        return [.. tables
            .OrderBy(t => t.Key == LanguageNames.ErrorCodeTable ? int.MaxValue : LanguageNames.Order(t.Key))
            .Select(t => KeyValuePair.Create(t.Key, t.Value.Text))];
    }

    private static void CheckTranslations(JsonObject table, string shown)
    {
        foreach (var (key, value) in table)
        {
            // A plain text is one case and an object of plural forms the other; numbers, arrays
            // and null fall through to the error.
            switch (value)
            {
                case JsonValue v when v.TryGetValue<string>(out var text):
                    CheckPlaceholders(text, key, shown);
                    break;
                case JsonObject plural:
                    foreach (var (form, formValue) in plural)
                    {
                        if (!PluralForms.Contains(form, StringComparer.Ordinal))
                        {
                            throw new ContentBuildException($"{shown}: \"{key}\" has the plural form \"{form}\"; the forms are zero, one and other");
                        }

                        if (formValue is not JsonValue fv || !fv.TryGetValue<string>(out var formText))
                        {
                            throw new ContentBuildException($"{shown}: \"{key}\"/\"{form}\" must be a text");
                        }

                        CheckPlaceholders(formText, key, shown);
                    }

                    break;
                default:
                    throw new ContentBuildException($"{shown}: \"{key}\" must be a text or a plural entry {{\"zero\", \"one\", \"other\"}}");
            }
        }
    }

    /// <summary>A text with {0}-style placeholders must format; literal braces are written doubled.</summary>
    private static void CheckPlaceholders(string text, string key, string shown)
    {
        try
        {
            // Formats with ten null arguments and drops the result, since only the exception
            // matters. "{0}" to "{9}" find an argument, while "{10}" or a single "{" throws
            // FormatException; "{{x}}" passes as literal braces.
            _ = string.Format(CultureInfo.InvariantCulture, text, new object[10]);
        }
        catch (FormatException)
        {
            throw new ContentBuildException(
                $"{shown}: the text of \"{key}\" has a bad placeholder: use {{0}} … {{9}} for arguments and {{{{ }}}} for literal braces");
        }
    }

    private static void CheckErrorCodes(JsonObject table, string shown)
    {
        foreach (var (code, key) in table)
        {
            // An empty text is refused as well as a wrong type, because the value has to name a
            // translation key.
            if (key is not JsonValue v || !v.TryGetValue<string>(out var text) || text.Length == 0)
            {
                throw new ContentBuildException($"{shown}: error code \"{code}\" must map to a translation key (a non-empty text)");
            }
        }
    }

    private void CompareWithReference(Dictionary<string, (string Text, JsonObject Table, string Shown)> tables, JsonObject reference)
    {
        foreach (var (name, (_, table, shown)) in tables)
        {
            if (name == LanguageNames.ErrorCodeTable || name == LanguageNames.Reference)
            {
                continue;
            }

            // Compares in one direction: keys the reference has and this table lacks. Keys only
            // this table has are not reported. The list keeps the reference's order, so the
            // example in the warning is the first missing key there.
            var missing = reference.Select(m => m.Key).Where(k => !table.ContainsKey(k)).ToList();
            if (missing.Count > 0)
            {
                Warn($"{shown}: {missing.Count} key(s) of {LanguageNames.Reference}.json untranslated, for example \"{missing[0]}\" (the key itself is shown)");
            }
        }
    }

    /// <summary>Reads tables/: every file is one data table, named by its path without extension.</summary>
    private List<KeyValuePair<string, string>> ReadTables()
    {
        var folder = Path.Combine(_source, "tables");
        // Sorts by table name, which can differ from the order of the files: "item-set.json" comes
        // before "item.json", but "item" comes before "item-set".
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            Warn($"{Shown(folder)}: no data tables; tables.pkg will be empty");
            return [];
        }

        // Remembers which file gave each table name, so that the error for a duplicate can name
        // both files.
        var from = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in EnumerateSourceFiles(folder))
        {
            var shown = Shown(file);
            var relative = SourcePath.Relative(folder, file);
            var extension = Path.GetExtension(relative);
            // Only the last extension is cut and the folder stays: "npc/shop.json" becomes
            // "npc/shop". "npc/shop.txt" would give the same name and stop the build, since a
            // package entry could hold only one of them.
            var name = extension.Length == 0 ? relative : relative[..^extension.Length];
            if (from.TryGetValue(name, out var other))
            {
                throw new ContentBuildException($"{shown}: the table name \"{name}\" is taken by {other} already");
            }

            var text = SourceFiles.ReadText(file, shown);
            // Only JSON tables have their content checked; a file with another extension is packed
            // as the text it holds.
            if (extension.Equals(".json", StringComparison.OrdinalIgnoreCase))
            {
                SourceFiles.CheckShippedJson(text, shown);
            }

            from[name] = shown;
            entries[name] = text;
        }

        return [.. entries];
    }

    /// <summary>
    /// Every file below <paramref name="folder"/>, in ordinal order; hidden files are skipped with a
    /// warning and links stop the build (a link could pull in files from anywhere).
    /// </summary>
    private List<string> EnumerateSourceFiles(string folder)
    {
        // The defaults would silently leave out files with the hidden or system attribute and
        // folders that cannot be opened. With these values the former are listed and the latter
        // throw, so no source goes missing unnoticed.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var files = new List<string>();
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
        {
            var relative = SourcePath.Relative(folder, entry.FullName);
            if (relative.Split('/').Any(s => s.StartsWith('.')))
            {
                // Warns only when the file itself is hidden and no folder above it is:
                // "npc/.draft.json" gives a warning, while the content of ".cache/" is skipped
                // without one, which avoids a message per file.
                if (entry is FileInfo && !relative.Split('/')[..^1].Any(s => s.StartsWith('.')))
                {
                    Warn($"{Shown(entry.FullName)}: hidden file ignored");
                }

                continue;
            }

            // Applies to linked folders as well as linked files, because LinkTarget is set for
            // both. It comes after the hidden test, so a hidden link is skipped and does not stop
            // the build.
            if (entry.LinkTarget is not null)
            {
                throw new ContentBuildException($"{Shown(entry.FullName)}: is a symbolic link; the build reads only plain files and folders");
            }

            if (entry is FileInfo)
            {
                files.Add(entry.FullName);
            }
        }

        // The file system promises no order; sorting keeps the callers' results and messages the
        // same from one machine to another.
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
