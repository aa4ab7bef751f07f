using System.Globalization;
using System.Text;

namespace Shoal.Host.I18n;

/// <summary>
/// Fills the numbered placeholders of a translated text: "{0}" takes the text form of the first
/// argument, "{1,8:N2}" may add an alignment and a format, "{{" and "}}" stand for braces.
/// Unlike <see cref="string.Format(string, object?[])"/> it never throws: a placeholder whose
/// argument is missing, or that is malformed, stays in the text as written, so a faulty
/// translation shows up on screen instead of breaking the screen.
/// </summary>
internal static class TranslationFormat
{
    /// <summary>The text with its placeholders filled from <paramref name="args"/>, formatted invariantly.</summary>
    public static string Apply(string format, object?[] args)
    {
        var result = new StringBuilder(format.Length + 16);
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            if (c == '{')
            {
                if (i + 1 < format.Length && format[i + 1] == '{')
                {
                    result.Append('{');
                    i++;
                    continue;
                }

                var close = format.IndexOf('}', i + 1);
                if (close > i && TryFormatPlaceholder(format.AsSpan(i + 1, close - i - 1), args, result))
                {
                    i = close;
                    continue;
                }
            }
            else if (c == '}' && i + 1 < format.Length && format[i + 1] == '}')
            {
                i++;
            }

            result.Append(c);
        }

        return result.ToString();
    }

    private static bool TryFormatPlaceholder(ReadOnlySpan<char> inner, object?[] args, StringBuilder result)
    {
        var digits = 0;
        while (digits < inner.Length && char.IsAsciiDigit(inner[digits]))
        {
            digits++;
        }

        if (digits == 0 || digits > 9 || (digits < inner.Length && inner[digits] is not (',' or ':')))
        {
            return false;
        }

        var index = int.Parse(inner[..digits], NumberStyles.None, CultureInfo.InvariantCulture);
        if (index >= args.Length)
        {
            return false;
        }

        try
        {
            result.Append(string.Format(CultureInfo.InvariantCulture, "{0" + inner[digits..].ToString() + "}", args[index]));
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
