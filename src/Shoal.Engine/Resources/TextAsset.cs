using System.Text;

namespace Shoal.Engine;

/// <summary>A text or binary file loaded as an asset (translation tables, JSON, Lua sources, raw bytes).</summary>
public sealed class TextAsset : IAsset
{
    private string? _text;

    /// <summary>Wraps bytes loaded under <paramref name="assetName"/>.</summary>
    public TextAsset(string assetName, byte[] bytes)
    {
        AssetName = assetName ?? throw new ArgumentNullException(nameof(assetName));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <inheritdoc />
    public string AssetName { get; }

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);

    /// <inheritdoc />
    public override string ToString() => AssetName;
}
