namespace Shoal.Engine;

/// <summary>
/// A picture held in memory as 32-bit pixels. Row 0 is the bottom row, so pixel (0, 0) is the
/// bottom-left corner and texture coordinates (0, 0) to (1, 1) span the picture upwards. Code
/// changes pixels with the Set operations and then calls <see cref="Apply"/>; a renderer backend
/// re-uploads a texture whose <see cref="Version"/> changed since it last saw it.
/// </summary>
public sealed class Texture2D : IAsset
{
    private string? _assetName;
    private Color32[] _pixels;

    /// <summary>Creates a transparent texture of the given size.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width} x {height}.");
        }

        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color32[width * height];
    }

    /// <summary>The name the asset was loaded under (its resource or bundle path); its name when made in code.</summary>
    public string AssetName
    {
        get => _assetName ?? Name;
        set => _assetName = value;
    }

    /// <summary>The asset's name (its file name without folder and extension when loaded).</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Grows by one on every <see cref="Apply"/> (and on loading): the backend's cue to upload again.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>True when pixels were set and <see cref="Apply"/> has not been called since.</summary>
    public bool HasPendingChanges { get; private set; }

    /// <summary>Decodes a PNG or JPEG file into a new texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture that can be decoded.</exception>
    public static Texture2D Decode(ReadOnlySpan<byte> fileBytes, string name = "")
    {
        var (width, height, pixels) = ImageDecoding.Decode(fileBytes);
        var texture = new Texture2D(width, height, name);
        texture._pixels = pixels;
        return texture;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG file; applies at once.</summary>
    /// <returns>False (texture unchanged) when the bytes cannot be decoded.</returns>
    public bool LoadImage(ReadOnlySpan<byte> fileBytes)
    {
        try
        {
            var (width, height, pixels) = ImageDecoding.Decode(fileBytes);
            Width = width;
            Height = height;
            _pixels = pixels;
            Apply();
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>The pixel at (x, y), coordinates clamped to the edges.</summary>
    public Color32 GetPixel(int x, int y) => _pixels[Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1))];

    /// <summary>Sets one pixel; outside the texture does nothing.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[Index(x, y)] = Color32.FromColor(color);
            HasPendingChanges = true;
        }
    }

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>The pixels without copying (read only: writes through here are not seen by <see cref="Apply"/> bookkeeping).</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Replaces all pixels (bottom row first); the array must hold exactly width × height pixels.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _pixels.Length)
        {
            throw new ArgumentException($"Expected {_pixels.Length} pixels for {Width} x {Height}, got {pixels.Length}.", nameof(pixels));
        }

        pixels.CopyTo(_pixels);
        HasPendingChanges = true;
    }

    /// <summary>Replaces a block of pixels (rows bottom first); the block must lie inside the texture.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Block {x},{y} {blockWidth}x{blockHeight} is outside {Width}x{Height}.");
        }

        if (colors.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"Expected {blockWidth * blockHeight} colours, got {colors.Length}.", nameof(colors));
        }

        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++)
            {
                _pixels[Index(x + col, y + row)] = Color32.FromColor(colors[row * blockWidth + col]);
            }
        }

        HasPendingChanges = true;
    }

    /// <summary>Commits the pixel changes: the backend uploads the texture again before its next use.</summary>
    public void Apply()
    {
        HasPendingChanges = false;
        Version++;
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Width}x{Height})";

    private int Index(int x, int y) => y * Width + x;
}
