using System.Globalization;
using System.Text;
using Shoal.Host.Net;
using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Small services the scripts (and some host code) call: number and text formatting for the
/// game's screens, angle and screen geometry, scene-tree helpers, ray casts, QR code images, value
/// tweens, skeleton shortcuts, colour and text conversions, the CA3 text encoding, and the call
/// into the Android activity. Numbers are written the same way on every machine (the invariant
/// culture: "," between thousands, "." before decimals). Main thread only.
/// </summary>
public static partial class SceneHelper
{
    private const string Yi = "亿";
    private const string Wan = "万";
    private const string Qian = "千";

    /// <summary>
    /// The game's short notation for an amount: below 10000 the plain integer; from 10000 in
    /// units of 万 (10⁴); from 100000000 in units of 亿 (10⁸); <paramref name="dec"/> decimals,
    /// rounded, with thousands separators and trailing zeros dropped (9999 → "9999", 12345 →
    /// "1.23万", 99999999 → "10,000万").
    /// </summary>
    public static string NumberFormat(long number, int dec = 2)
    {
        if (number >= 100000000)
        {
            return Short(number * 0.00000001, dec) + Yi;
        }

        return number < 10000 ? number.ToString(CultureInfo.InvariantCulture) : Short(number * 0.0001, dec) + Wan;
    }

    /// <summary>
    /// As <see cref="NumberFormat"/> with one more band: 1000 to 9999 in units of 千 (10³)
    /// (999 → "999", 1500 → "1.5千", 10000 → "1万").
    /// </summary>
    public static string NumberFormatByThousand(long number, int dec = 2)
    {
        if (number >= 100000000)
        {
            return Short(number * 0.00000001, dec) + Yi;
        }

        if (number >= 10000)
        {
            return Short(number * 0.0001, dec) + Wan;
        }

        return number < 1000 ? number.ToString(CultureInfo.InvariantCulture) : Short(number * 0.001, dec) + Qian;
    }

    /// <summary>A byte count as "1,024.0 KB", "1.0 MB" or "2.5 GB" (one decimal; GB above 1 GiB, MB above 1 MiB).</summary>
    public static string ToFileLength(long totalLength)
    {
        if (totalLength > 1073741824)
        {
            return (totalLength / 1073741824.0).ToString("N1", CultureInfo.InvariantCulture) + " GB";
        }

        if (totalLength > 1048576)
        {
            return (totalLength / 1048576.0).ToString("N1", CultureInfo.InvariantCulture) + " MB";
        }

        return (totalLength / 1024.0).ToString("N1", CultureInfo.InvariantCulture) + " KB";
    }

    /// <summary>A time left: "{h}小时{m}分钟{s}秒" under a day, "{d}天" for whole days with no hours, else "{d}天{h}小时".</summary>
    public static string ToLeftTimeString(TimeSpan sp)
    {
        if (sp.Days == 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}小时{1}分钟{2}秒", sp.Hours, sp.Minutes, sp.Seconds);
        }

        return sp.Hours == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}天", sp.Days)
            : string.Format(CultureInfo.InvariantCulture, "{0}天{1}小时", sp.Days, sp.Hours);
    }

    /// <summary>
    /// A nickname cut to a display width of <paramref name="length"/> (a character below code 128
    /// is 1 wide, any other 2): the name itself when it fits, else as many leading characters as fit
    /// followed by "..".
    /// </summary>
    public static string GetNickNameFormat(string? nickName, int length = 12)
    {
        if (string.IsNullOrEmpty(nickName))
        {
            return string.Empty;
        }

        var width = 0;
        var fitting = 0;
        foreach (var c in nickName)
        {
            width += CharWidth(c);
            if (width <= length)
            {
                fitting++;
            }
        }

        return width > length ? nickName[..fitting] + ".." : nickName;
    }

    /// <summary>The display width of a text (1 per character below code 128, 2 for any other); 0 for none.</summary>
    public static int GetStringlength(string? content)
    {
        var width = 0;
        foreach (var c in content ?? string.Empty)
        {
            width += CharWidth(c);
        }

        return width;
    }

    /// <summary>The text of <paramref name="num"/>, cut (not rounded) to at most <paramref name="dec"/> digits after the "." when <paramref name="dec"/> > 0.</summary>
    public static string GetPreciseDecimal(float num, int dec = 2)
    {
        var text = num.ToString(CultureInfo.InvariantCulture);
        var dot = text.IndexOf('.');
        if (dec > 0 && dot >= 0 && text.Length > dot + 1 + dec)
        {
            // An exponent ("1E-05") is kept: cutting into it would change the number's size.
            var exponent = text.IndexOfAny(['E', 'e'], dot);
            return exponent < 0 ? text[..(dot + 1 + dec)] : text[..Math.Min(dot + 1 + dec, exponent)] + text[exponent..];
        }

        return text;
    }

    /// <summary>A colour as eight upper-case hexadecimal digits RRGGBBAA (each channel × 255, rounded half to even, kept within 0–255).</summary>
    public static string ColorToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    /// <summary>The colour of the hexadecimal pairs RRGGBBAA at the start of <paramref name="hex"/>; a shorter or non-hexadecimal text is an error.</summary>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 8)
        {
            throw new ArgumentOutOfRangeException(nameof(hex), hex, "A colour needs eight hexadecimal digits (RRGGBBAA).");
        }

        return new Color(Pair(hex, 0) / 255f, Pair(hex, 2) / 255f, Pair(hex, 4) / 255f, Pair(hex, 6) / 255f);
    }

    /// <summary>Every UTF-8 byte of the text, letters and digits included, as "%" and two lower-case hexadecimal digits ("A b" → "%41%20%62").</summary>
    public static string GetUrlEncode(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str ?? string.Empty);
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            text.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>The CA3 encoding of a text, the same as <see cref="NetHelper.CA3Encode"/>.</summary>
    public static string CA3Encode(string originContent, int randumKey) => NetHelper.CA3Encode(originContent, randumKey);

    /// <summary>The CA3 decoding of a text, the same as <see cref="NetHelper.CA3Decode"/>.</summary>
    public static string CA3Decode(string encryptContent, int randumKey) => NetHelper.CA3Decode(encryptContent, randumKey);

    /// <summary>
    /// A table of the pairs (args[0], args[1]), (args[2], args[3]), ...; an odd count logs
    /// "Hashtable Error: Hash requires an even number of arguments!" and gives null, a repeated key
    /// fails.
    /// </summary>
    public static Dictionary<object, object?>? CreateHashtable(params object?[]? args)
    {
        args ??= [];
        if (args.Length % 2 != 0)
        {
            Log.Error("Hashtable Error: Hash requires an even number of arguments!");
            return null;
        }

        var table = new Dictionary<object, object?>(args.Length / 2);
        for (var i = 0; i < args.Length; i += 2)
        {
            table.Add(args[i] ?? throw new ArgumentNullException(nameof(args), "A table key cannot be nil."), args[i + 1]);
        }

        return table;
    }

    private static int CharWidth(char c) => c < 128 ? 1 : 2;

    private static int Channel(float value) => Math.Clamp((int)Math.Round(value * 255.0, MidpointRounding.ToEven), 0, 255);

    private static int Pair(string hex, int at) => int.Parse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    // "{0:N<dec>}", then trailing zeros (and a bare ".") dropped.
    private static string Short(double value, int dec)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0:N" + dec.ToString(CultureInfo.InvariantCulture) + "}", value);
        if (dec <= 0 || !text.Contains('.', StringComparison.Ordinal))
        {
            return text;
        }

        var end = text.Length;
        while (end > 0 && text[end - 1] == '0')
        {
            end--;
        }

        if (end > 0 && text[end - 1] == '.')
        {
            end--;
        }

        return text[..end];
    }
}
