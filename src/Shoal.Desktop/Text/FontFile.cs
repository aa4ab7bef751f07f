using Shoal.Engine;

namespace Shoal.Desktop.Text;

/// <summary>
/// One TrueType font held in memory. Collections (.ttc) are refused: the rasterizer reads single
/// fonts only, and a collection read as a font gives no glyphs, which would look like missing text.
/// </summary>
public sealed class FontFile
{
    private const uint TrueTypeCollectionTag = 0x74746366; // "ttcf"

    private FontFile(string name, byte[] data, IFontMetrics metrics)
    {
        Name = name;
        Data = data;
        Metrics = metrics;
    }

    /// <summary>A name for messages: the file name or the asset name it came from.</summary>
    public string Name { get; }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data { get; }

    /// <summary>The font's measurements in em units, as the engine's text layout reads them.</summary>
    public IFontMetrics Metrics { get; }

    /// <summary>The height of the font's line box (ascent plus descent) in em units: glyphs are rasterized at this times the em size.</summary>
    public float LineBoxEm => Metrics.Ascent + Metrics.Descent;

    /// <summary>Reads a font from disk; throws <see cref="FontLoadException"/> with the reason when it cannot be used.</summary>
    public static FontFile Load(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontLoadException($"Cannot read the font \"{path}\": {e.Message}", e);
        }

        return FromBytes(path, data);
    }

    /// <summary>Wraps font bytes (for example a font asset from a bundle) after checking that they are a single TrueType or OpenType font.</summary>
    public static FontFile FromBytes(string name, byte[] data)
    {
        CheckSingleFont(name, data);
        IFontMetrics metrics;
        try
        {
            metrics = TrueTypeFontMetrics.FromBytes(data);
        }
        catch (InvalidDataException e)
        {
            throw new FontLoadException($"The font \"{name}\" cannot be read: {e.Message}", e);
        }

        return FromBytes(name, data, metrics);
    }

    /// <summary>Wraps font bytes whose metrics have been read already (the engine's font asset).</summary>
    public static FontFile FromBytes(string name, byte[] data, IFontMetrics metrics)
    {
        CheckSingleFont(name, data);
        return new FontFile(name, data, metrics);
    }

    private static void CheckSingleFont(string name, byte[] data)
    {
        if (data.Length < 12)
        {
            throw new FontLoadException($"The font \"{name}\" is not a font file ({data.Length} bytes)");
        }

        var tag = (uint)(data[0] << 24 | data[1] << 16 | data[2] << 8 | data[3]);
        if (tag == TrueTypeCollectionTag)
        {
            throw new FontLoadException($"The font \"{name}\" is a font collection (.ttc); only single .ttf/.otf fonts can be loaded");
        }

        // TrueType outlines (1.0 or "true") or CFF outlines ("OTTO").
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F))
        {
            throw new FontLoadException($"The font \"{name}\" is not a TrueType or OpenType font");
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
