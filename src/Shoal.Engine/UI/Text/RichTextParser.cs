/*
 * Turns marked-up text into a flat list of characters, each carrying its resolved style, size and
 * colour, which TextLayout then measures and places. Parse scans left to right and asks TryReadTag
 * at each '<'. A recognised tag changes the open tags and produces no entry, while anything else
 * is emitted one character at a time. TryReadTag leaves colour values to TryParseColor, after
 * Unquote has removed any quotes. Nothing is kept between calls, as the open tags live in Parse's
 * locals.
 */
using System.Globalization;

namespace Shoal.Engine.UI;

/// <summary>
/// Splits a text into characters with their formatting, reading the tags &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; and &lt;size=N&gt; and their closing tags. A tag
/// that is not one of these, or a closing tag without its opening one, is shown as plain text;
/// an opening tag left unclosed applies to the end of the text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Formatting is resolved per character, so layout can break lines anywhere without knowing
    /// which tags are open.
    /// </summary>
    internal struct StyledChar
    {
        public int CodePoint;
        public int SourceIndex;
        public FontStyle Style;
        public float Size; // 0: the base size
        public Color Color;
    }

    private enum TagKind : byte
    {
        Bold,
        Italic,
        Color,
        Size,
    }

    /// <summary>
    /// Expects a non-null text and replaces whatever the list held. Line breaks and spaces get
    /// entries too, because layout breaks lines on them.
    /// </summary>
    public static void Parse(string text, bool richText, Color baseColor, List<StyledChar> output)
    {
        output.Clear();
        Span<(TagKind Kind, Color Color, float Size)> stack = stackalloc (TagKind, Color, float)[32];
        var depth = 0;
        var bold = 0;
        var italic = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryReadTag(text, i, out var tagLength, out var closing, out var kind, out var color, out var size))
            {
                if (!closing)
                {
                    // With 32 tags open, a further opening tag is not consumed: control falls
                    // through and its '<' is emitted as text.
                    if (depth < stack.Length)
                    {
                        stack[depth++] = (kind, color, size);
                        if (kind == TagKind.Bold) bold++;
                        if (kind == TagKind.Italic) italic++;
                        i += tagLength;
                        continue;
                    }
                }
                else
                {
                    var match = -1;
                    // Searches from the innermost tag outwards, so tags may close out of order. In
                    // "<b><i>x</b>y</i>" the </b> removes entry 0, the italic entry moves down
                    // into its place, and y is italic only.
                    for (var d = depth - 1; d >= 0; d--)
                    {
                        if (stack[d].Kind == kind)
                        {
                            match = d;
                            break;
                        }
                    }

                    if (match >= 0)
                    {
                        if (kind == TagKind.Bold) bold--;
                        if (kind == TagKind.Italic) italic--;
                        for (var d = match; d < depth - 1; d++)
                        {
                            stack[d] = stack[d + 1];
                        }

                        depth--;
                        i += tagLength;
                        continue;
                    }
                }
            }

            int codePoint;
            var sourceIndex = i;
            // A surrogate pair becomes one entry whose SourceIndex is that of its first half; an
            // unpaired surrogate is emitted by itself.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                codePoint = text[i];
                i++;
            }

            var c = new StyledChar
            {
                CodePoint = codePoint,
                SourceIndex = sourceIndex,
                Style = (bold > 0 ? FontStyle.Bold : FontStyle.Normal) | (italic > 0 ? FontStyle.Italic : FontStyle.Normal),
                Size = 0f,
                Color = baseColor,
            };
            // Runs from outermost to innermost, so the innermost open colour and size win.
            for (var d = 0; d < depth; d++)
            {
                if (stack[d].Kind == TagKind.Color) c.Color = stack[d].Color;
                if (stack[d].Kind == TagKind.Size) c.Size = stack[d].Size;
            }

            output.Add(c);
        }
    }

    /// <summary>
    /// The out values count only when this returns true; length may already be set on a false
    /// return. For "&lt;b&gt;" at 0, end is 2, the body is "b" and length is 3.
    /// </summary>
    private static bool TryReadTag(string text, int start, out int length, out bool closing, out TagKind kind, out Color color, out float size)
    {
        length = 0;
        closing = false;
        kind = TagKind.Bold;
        color = default;
        size = 0f;
        var end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }

        if (body.SequenceEqual("b"))
        {
            kind = TagKind.Bold;
            return true;
        }

        if (body.SequenceEqual("i"))
        {
            kind = TagKind.Italic;
            return true;
        }

        // Closing tags must carry no value, so "</color=red>" is not a tag.
        if (closing)
        {
            if (body.SequenceEqual("color"))
            {
                kind = TagKind.Color;
                return true;
            }

            if (body.SequenceEqual("size"))
            {
                kind = TagKind.Size;
                return true;
            }

            return false;
        }

        if (body.StartsWith("color="))
        {
            kind = TagKind.Color;
            return TryParseColor(Unquote(body[6..]), out color);
        }

        if (body.StartsWith("size="))
        {
            kind = TagKind.Size;
            // Zero must be refused because a Size of 0 means the base size.
            return float.TryParse(Unquote(body[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0f;
        }

        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes. The length test keeps a lone quote from matching itself.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    internal static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Six digits get an opaque alpha: FF8000 becomes FF8000FF, which splits into red
                // FF, green 80, blue 00 and alpha FF.
                v = (v << 8) | 0xFF;
            }

            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        // Names match exactly, in lower case. Null marks an unknown name, which makes the tag show
        // as text.
        Color? named = value switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1f, 0.92f, 0.016f),
            "cyan" => new Color(0f, 1f, 1f),
            "magenta" => new Color(1f, 0f, 1f),
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1f, 0.647f, 0f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            _ => null,
        };
        color = named ?? default;
        return named.HasValue;
    }
}
