using System.Globalization;
using System.Text;
using Shoal.Engine;

namespace Shoal.Host.I18n;

/// <summary>
/// Writes amounts (coins, bets) the way the current language writes them. The current translation
/// table says how: "Amount units" lists the bands of the short form as
/// "threshold:divisor:pattern" entries separated by ";" (English "1000000:1000000:{0}M;100000:1000:{0}K",
/// Chinese "100000000:100000000:{0}亿;10000:10000:{0}万"), and "Amount group separator" is the text
/// put between groups of three digits. A table without them writes English.
/// </summary>
public static class AmountFormat
{
    /// <summary>The translation key of the short form's bands.</summary>
    public const string UnitsKey = "Amount units";

    /// <summary>The translation key of the thousands separator.</summary>
    public const string SeparatorKey = "Amount group separator";

    /// <summary>The bands used when the table has none.</summary>
    public const string DefaultUnits = "1000000000:1000000000:{0}B;1000000:1000000:{0}M;100000:1000:{0}K";

    /// <summary>The separator used when the table has none.</summary>
    public const string DefaultSeparator = ",";

    private const int MaxDecimals = 6;

    // The last bands parsed, by the exact text they came from (the table changes rarely).

    /// <summary>
    /// The short form: the amount in the largest band it reaches, with up to <paramref name="dec"/>
    /// decimals (rounded, trailing zeros dropped); below every band the whole number with separators
    /// (English: 99999 → "99,999", 123456 → "123.46K", 2500000 → "2.5M"; Chinese: 20000 → "2万").
    /// </summary>
    public static string Short(long number, int dec = 2)
    {
        dec = Math.Clamp(dec, 0, MaxDecimals);
        var separator = Separator();
        var bands = Bands();
        var magnitude = number == long.MinValue ? (ulong)long.MaxValue + 1 : (ulong)Math.Abs(number);
        for (var i = 0; i < bands.Length; i++)
        {
            var band = bands[i];
            if (magnitude < band.Threshold)
            {
                continue;
            }

            var value = Math.Round((decimal)magnitude / band.Divisor, dec, MidpointRounding.AwayFromZero);
            // Rounding up into the next band's range is written in that band (999,999 → "1M", not "1,000K").
            if (i > 0 && value * band.Divisor >= bands[i - 1].Threshold)
            {
                band = bands[i - 1];
                value = Math.Round((decimal)magnitude / band.Divisor, dec, MidpointRounding.AwayFromZero);
            }

            var digits = Grouped(value, dec, separator);
            var text = band.Pattern.Replace("{0}", digits, StringComparison.Ordinal);
            return number < 0 ? "-" + text : text;
        }

        return Full(number);
    }

    /// <summary>The whole number with the language's thousands separator (12345 → "12,345").</summary>
    public static string Full(long number)
    {
        var text = Grouped(number == long.MinValue ? 9223372036854775808m : Math.Abs((decimal)number), 0, Separator());
        return number < 0 ? "-" + text : text;
    }

    private static string Separator() => Localizer.Has(SeparatorKey) ? Localizer.__(SeparatorKey) : DefaultSeparator;

    private static Band[] Bands()
    {
        var text = Localizer.Has(UnitsKey) ? Localizer.__(UnitsKey) : DefaultUnits;
        if (!ReferenceEquals(text, S._parsedText) && text != S._parsedText)
        {
            S._parsed = Parse(text) ?? Parse(DefaultUnits)!;
            S._parsedText = text;
        }

        return S._parsed;
    }

    /// <summary>The bands of a units text, largest threshold first; null when the text is malformed.</summary>
    internal static Band[]? Parse(string text)
    {
        var bands = new List<Band>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split(':', 3);
            if (parts.Length != 3
                || !ulong.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var threshold)
                || !ulong.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var divisor)
                || threshold == 0 || divisor == 0 || !parts[2].Contains("{0}", StringComparison.Ordinal))
            {
                return null;
            }

            bands.Add(new Band(threshold, divisor, parts[2]));
        }

        bands.Sort((a, b) => b.Threshold.CompareTo(a.Threshold));
        return bands.ToArray();
    }

    private static string Grouped(decimal value, int dec, string separator)
    {
        var text = value.ToString("F" + dec.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var point = text.IndexOf('.', StringComparison.Ordinal);
        var whole = point < 0 ? text : text[..point];
        var fraction = point < 0 ? string.Empty : text[(point + 1)..].TrimEnd('0');
        var result = new StringBuilder(text.Length + (whole.Length / 3 * separator.Length));
        for (var i = 0; i < whole.Length; i++)
        {
            if (i > 0 && (whole.Length - i) % 3 == 0)
            {
                result.Append(separator);
            }

            result.Append(whole[i]);
        }

        if (fraction.Length > 0)
        {
            result.Append('.').Append(fraction);
        }

        return result.ToString();
    }

    /// <summary>One band of the short form: from <see cref="Threshold"/> on, the amount divided by <see cref="Divisor"/> in <see cref="Pattern"/>.</summary>
    internal readonly record struct Band(ulong Threshold, ulong Divisor, string Pattern);

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="AmountFormat"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal string? _parsedText;
        internal Band[] _parsed = [];
    }
}
