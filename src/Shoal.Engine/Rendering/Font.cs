namespace Shoal.Engine;

/// <summary>
/// A font asset: its metrics for text layout and, for fonts read from a file, the file's bytes
/// so that a renderer backend can rasterize the same glyphs.
/// </summary>
public sealed class Font : IAsset
{
    private string? _assetName;
    /// <summary>Creates a font over metrics (and the file they came from, when there is one).</summary>
    public Font(string name, IFontMetrics metrics, byte[]? fileData = null)
    {
        Name = name ?? string.Empty;
        Metrics = metrics ?? throw new ArgumentNullException(nameof(metrics));
        FileData = fileData;
    }

    /// <summary>The name the asset was loaded under (its resource or bundle path); its name when made in code.</summary>
    public string AssetName
    {
        get => _assetName ?? Name;
        set => _assetName = value;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; set; }

    /// <summary>The glyph measurements used by text layout.</summary>
    public IFontMetrics Metrics { get; }

    /// <summary>The TTF/OTF file's bytes, or null for a font without a file.</summary>
    public byte[]? FileData { get; }

    /// <summary>Reads a TTF or OTF file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable font.</exception>
    public static Font FromFile(byte[] fontFile, string name)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        return new Font(name, TrueTypeFontMetrics.FromBytes(fontFile), fontFile);
    }

    /// <summary>A font whose glyphs all advance by the same amount (see <see cref="FixedAdvanceFontMetrics"/>).</summary>
    public static Font CreateFixed(string name = "Fixed", float advance = 0.5f) => new(name, new FixedAdvanceFontMetrics(advance));

    /// <summary>The height of one line at a size, without extra spacing.</summary>
    public float LineHeight(float size) => (Metrics.Ascent + Metrics.Descent + Metrics.LineGap) * size;

    /// <inheritdoc />
    public override string ToString() => $"Font {Name}";
}
