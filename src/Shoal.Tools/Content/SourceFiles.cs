using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Tools.Content;

/// <summary>Reading source files with error messages that name the file (and line) for the author.</summary>
internal static class SourceFiles
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Definition files of the build may carry comments and trailing commas.</summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Files shipped as they are (translation and data tables) must be plain JSON.</summary>
    private static readonly JsonDocumentOptions Strict = new();

    /// <summary>
    /// The UTF-8 text of a file, without a leading byte-order mark (a mark would reach the Lua
    /// compiler and the host's JSON readers as a stray character). Fails for a missing file, for
    /// bytes that are not UTF-8 and for a zero byte, which the package format cannot carry.
    /// </summary>
    public static string ReadText(string path, string shownAs)
    {
        var bytes = ReadBytes(path, shownAs);
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ContentBuildException($"{shownAs}: the file is not UTF-8 text");
        }

        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        var zero = text.IndexOf('\0');
        if (zero >= 0)
        {
            throw new ContentBuildException($"{shownAs}:{LineOf(text, zero)}: the text contains a zero byte, which packages cannot carry");
        }

        return text;
    }

    /// <summary>The bytes of a file; a missing or unreadable file stops the build.</summary>
    public static byte[] ReadBytes(string path, string shownAs)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            throw new ContentBuildException($"{shownAs}: the file is missing");
        }
        catch (DirectoryNotFoundException)
        {
            throw new ContentBuildException($"{shownAs}: the file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"{shownAs}: the file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Parses a build definition file (comments and trailing commas allowed) that must hold a JSON object.</summary>
    public static JsonObject ReadDefinition(string path, string shownAs) => ParseObject(ReadText(path, shownAs), shownAs, Lenient);

    /// <summary>Parses definition-style JSON text (comments and trailing commas allowed) that must be an object.</summary>
    public static JsonObject ParseDefinition(string text, string shownAs) => ParseObject(text, shownAs, Lenient);

    /// <summary>Parses shipped JSON text (plain JSON) that must be an object.</summary>
    public static JsonObject ParseShipped(string text, string shownAs) => ParseObject(text, shownAs, Strict);

    /// <summary>Checks that shipped text is plain JSON of any kind (data tables may be arrays).</summary>
    public static void CheckShippedJson(string text, string shownAs) => _ = ParseNode(text, shownAs, Strict);

    private static JsonNode? ParseNode(string text, string shownAs, JsonDocumentOptions options)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: options);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $":{l + 1}" : string.Empty;
            throw new ContentBuildException($"{shownAs}{line}: bad JSON: {FirstSentence(e.Message)}", e);
        }
    }

    private static JsonObject ParseObject(string text, string shownAs, JsonDocumentOptions options)
    {
        var node = ParseNode(text, shownAs, options);
        if (node is not JsonObject obj)
        {
            throw new ContentBuildException($"{shownAs}: the file must hold a JSON object");
        }

        try
        {
            // Reading every member once surfaces duplicate names, which JSON objects resolve lazily.
            foreach (var member in obj)
            {
                Touch(member.Value);
            }
        }
        catch (ArgumentException e)
        {
            throw new ContentBuildException($"{shownAs}: bad JSON: a member name occurs twice in one object ({e.Message})", e);
        }

        return obj;
    }

    private static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var member in o)
                {
                    Touch(member.Value);
                }

                break;
            case JsonArray a:
                foreach (var item in a)
                {
                    Touch(item);
                }

                break;
        }
    }

    private static string FirstSentence(string message)
    {
        // The parser's message repeats the position in its own words after the first sentence.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;
}
