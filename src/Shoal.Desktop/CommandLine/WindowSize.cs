using System.Globalization;

namespace Shoal.Desktop.CommandLine;

/// <summary>A window's client size in pixels, as written on the command line ("1280x720").</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>The smallest side a window may have; below it the UI cannot be laid out usefully.</summary>
    public const int MinSide = 64;

    /// <summary>The largest side a window may have (the usual GL texture limit).</summary>
    public const int MaxSide = 16384;

    /// <summary>The size a window opens at when none is given.</summary>
    public static WindowSize Default { get; } = new(1280, 720);

    /// <summary>
    /// Reads "WxH" (a lower- or upper-case x between two whole numbers). Returns false with a
    /// message that says what was expected when the text is not such a size or a side is out of range.
    /// </summary>
    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        error = string.Empty;
        var parts = (text ?? string.Empty).Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            error = $"--size expects WIDTHxHEIGHT in pixels, for example 1280x720; got \"{text}\"";
            return false;
        }

        if (width < MinSide || height < MinSide || width > MaxSide || height > MaxSide)
        {
            error = $"--size {width}x{height} is out of range: each side must be from {MinSide} to {MaxSide} pixels";
            return false;
        }

        size = new WindowSize(width, height);
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
