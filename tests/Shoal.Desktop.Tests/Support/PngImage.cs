using Raylib_cs;

namespace Shoal.Desktop.Tests.Support;

/// <summary>A PNG file read back into memory, to sample its pixels.</summary>
internal sealed class PngImage
{
    private readonly Color[] _pixels;

    private PngImage(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y] => _pixels[y * Width + x];

    public static unsafe PngImage Load(string path)
    {
        Assert.True(File.Exists(path), $"no image at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                return new PngImage(image.Width, image.Height, new ReadOnlySpan<Color>(colors, image.Width * image.Height).ToArray());
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>True when the pixel at (x, y) is within <paramref name="tolerance"/> of <paramref name="expected"/> in each channel.</summary>
    public bool IsNear(int x, int y, Color expected, int tolerance = 12)
    {
        var c = this[x, y];
        return Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
    }

    /// <summary>How many distinct colours the image has (a blank frame has one).</summary>
    public int DistinctColors() => _pixels.Select(c => (c.R, c.G, c.B)).Distinct().Count();

    public string Describe(int x, int y)
    {
        var c = this[x, y];
        return $"({x},{y}) = rgb({c.R},{c.G},{c.B})";
    }
}
