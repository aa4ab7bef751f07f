using System.Collections.Concurrent;
using SkiaSharp;

namespace Shoal.Engine;

/// <summary>
/// Metrics read from a TrueType/OpenType file. Advances are measured once per code point and
/// kept, so steady-state layout does not touch the font file again.
/// </summary>
public sealed class TrueTypeFontMetrics : IFontMetrics, IDisposable
{
    // Measuring at a large size keeps the em-unit values precise.
    private const float MeasureSize = 1000f;

    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly float[] _asciiAdvances = new float[128];
    private readonly ConcurrentDictionary<int, float> _advances = new();
    private readonly object _gate = new();

    private TrueTypeFontMetrics(SKTypeface typeface)
    {
        _typeface = typeface;
        _font = new SKFont(typeface, MeasureSize);
        var m = _font.Metrics;
        Ascent = -m.Ascent / MeasureSize;
        Descent = m.Descent / MeasureSize;
        LineGap = m.Leading / MeasureSize;
        FamilyName = typeface.FamilyName ?? string.Empty;
        for (var c = 0; c < _asciiAdvances.Length; c++)
        {
            _asciiAdvances[c] = Measure(c);
        }
    }

    /// <summary>The family name written in the font file.</summary>
    public string FamilyName { get; }

    /// <inheritdoc />
    public float Ascent { get; }

    /// <inheritdoc />
    public float Descent { get; }

    /// <inheritdoc />
    public float LineGap { get; }

    /// <summary>Reads a font file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font that can be read.</exception>
    public static TrueTypeFontMetrics FromBytes(ReadOnlySpan<byte> fontFile)
    {
        if (fontFile.IsEmpty)
        {
            throw new InvalidDataException("The font file is empty.");
        }

        using var data = SKData.CreateCopy(fontFile);
        var typeface = SKTypeface.FromData(data);
        if (typeface is null || typeface.GlyphCount == 0)
        {
            typeface?.Dispose();
            throw new InvalidDataException("The bytes are not a TrueType or OpenType font.");
        }

        return new TrueTypeFontMetrics(typeface);
    }

    /// <inheritdoc />
    public bool HasGlyph(int codePoint)
    {
        lock (_gate)
        {
            return _font.GetGlyph(codePoint) != 0;
        }
    }

    /// <inheritdoc />
    public float GetAdvance(int codePoint)
    {
        if ((uint)codePoint < (uint)_asciiAdvances.Length)
        {
            return _asciiAdvances[codePoint];
        }

        return _advances.TryGetValue(codePoint, out var advance) ? advance : _advances.GetOrAdd(codePoint, Measure);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _font.Dispose();
        _typeface.Dispose();
    }

    private float Measure(int codePoint)
    {
        lock (_gate)
        {
            var glyph = _font.GetGlyph(codePoint);
            Span<ushort> glyphs = stackalloc ushort[1] { glyph };
            Span<float> widths = stackalloc float[1];
            _font.GetGlyphWidths(glyphs, widths, Span<SKRect>.Empty);
            return widths[0] / MeasureSize;
        }
    }
}
