namespace Shoal.Desktop.Text;

/// <summary>
/// One square page of the glyph atlas: white pixels whose alpha is the glyph coverage (two bytes a
/// pixel, grey then alpha), packed in shelves. <see cref="Version"/> grows with every change, so a
/// renderer uploads the page again only when it changed.
/// </summary>
public sealed class AtlasPage
{
    private readonly List<Shelf> _shelves = [];
    private int _shelvesBottom;

    internal AtlasPage(int size)
    {
        Size = size;
        Pixels = new byte[size * size * 2];
    }

    /// <summary>The side of the page in pixels.</summary>
    public int Size { get; }

    /// <summary>The pixels, row by row, two bytes (grey, alpha) each.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows by one each time a glyph is written into the page.</summary>
    public int Version { get; private set; }

    /// <summary>Finds room for a <paramref name="width"/> × <paramref name="height"/> box, or returns false when the page is full.</summary>
    internal bool TryPlace(int width, int height, out int x, out int y)
    {
        // Take the lowest shelf the box fits in without wasting more than half of the shelf's height.
        foreach (var shelf in _shelves)
        {
            if (height <= shelf.Height && height * 2 >= shelf.Height && shelf.Used + width <= Size)
            {
                x = shelf.Used;
                y = shelf.Top;
                shelf.Used += width;
                return true;
            }
        }

        if (_shelvesBottom + height <= Size && width <= Size)
        {
            var shelf = new Shelf(_shelvesBottom, height) { Used = width };
            _shelves.Add(shelf);
            _shelvesBottom += height;
            x = 0;
            y = shelf.Top;
            return true;
        }

        x = y = 0;
        return false;
    }

    /// <summary>Writes a coverage bitmap at (x, y).</summary>
    internal void Write(int x, int y, int width, int height, ReadOnlySpan<byte> coverage)
    {
        for (var row = 0; row < height; row++)
        {
            var target = ((y + row) * Size + x) * 2;
            for (var column = 0; column < width; column++)
            {
                Pixels[target + column * 2] = 255;
                Pixels[target + column * 2 + 1] = coverage[row * width + column];
            }
        }

        Version++;
    }

    private sealed class Shelf(int top, int height)
    {
        public int Top { get; } = top;

        public int Height { get; } = height;

        public int Used { get; set; }
    }
}
