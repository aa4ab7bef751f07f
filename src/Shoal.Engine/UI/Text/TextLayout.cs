using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// Lays a text out inside a rectangle: rich-text formatting, word wrapping, line spacing,
/// alignment, truncation and best fit. One instance is kept per text label and reused, so
/// laying out again does not allocate once its lists have grown. Positions are in the
/// rectangle's local space (origin at the pivot, y up).
/// </summary>
public sealed class TextLayout
{
    private readonly List<RichTextParser.StyledChar> _chars = new();
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<LineRange> _ranges = new();
    private readonly List<Vector2> _caretStops = new();
    private readonly List<int> _caretLines = new();

    /// <summary>The visible glyphs (spaces and line breaks are not among them), in reading order.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The lines shown, top first.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The font size used (smaller than asked for when best fit shrank the text).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>The width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>The height of all lines (shown or not).</summary>
    public float Height { get; private set; }

    /// <summary>Number of characters (after tags are taken out) that have a caret stop.</summary>
    public int CharacterCount => _caretStops.Count;

    /// <summary>
    /// The width the text would need on one line per explicit line break, and the height it needs
    /// at <paramref name="settings"/>' width: what layout groups and "set native size" ask for.
    /// </summary>
    public static Vector2 Measure(string text, TextGenerationSettings settings)
    {
        var layout = new TextLayout();
        var noWrap = settings;
        noWrap.HorizontalOverflow = HorizontalWrapMode.Overflow;
        noWrap.VerticalOverflow = VerticalWrapMode.Overflow;
        noWrap.BestFit = false;
        layout.Generate(text, noWrap);
        var width = layout.Width;
        var wrapped = settings;
        wrapped.VerticalOverflow = VerticalWrapMode.Overflow;
        wrapped.BestFit = false;
        layout.Generate(text, wrapped);
        return new Vector2(width, layout.Height);
    }

    /// <summary>Lays <paramref name="text"/> out with the settings, replacing the previous result.</summary>
    public void Generate(string? text, TextGenerationSettings settings)
    {
        _glyphs.Clear();
        _lines.Clear();
        _caretStops.Clear();
        _caretLines.Clear();
        Width = 0f;
        Height = 0f;
        FontSizeUsed = settings.FontSize;
        if (string.IsNullOrEmpty(text) || settings.Font is null || settings.FontSize <= 0)
        {
            return;
        }

        RichTextParser.Parse(text, settings.RichText, settings.Color, _chars);
        var maxWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X : float.PositiveInfinity;
        var size = settings.FontSize;
        if (settings.BestFit)
        {
            size = BestFitSize(settings, maxWidth);
        }

        FontSizeUsed = size;
        BreakLines(settings, size, maxWidth);
        Place(settings, size);
    }

    /// <summary>Where the caret stands before character <paramref name="index"/> (after the last one for the count): x, baseline y and line height.</summary>
    public (Vector2 Position, float Height) GetCaret(int index)
    {
        if (_caretStops.Count == 0)
        {
            return (Vector2.Zero, 0f);
        }

        index = Math.Clamp(index, 0, _caretStops.Count);
        var stop = index < _caretStops.Count ? _caretStops[index] : EndStop();
        var line = index < _caretLines.Count ? _caretLines[index] : _caretLines[^1];
        var height = line < _lines.Count ? _lines[line].Height : _lines.Count > 0 ? _lines[^1].Height : 0f;
        return (stop, height);
    }

    /// <summary>The character index whose caret stop is nearest to a local point (for clicks in an input field).</summary>
    public int GetCharacterIndexAt(Vector2 localPoint)
    {
        if (_caretStops.Count == 0 || _lines.Count == 0)
        {
            return 0;
        }

        var line = _lines.Count - 1;
        for (var l = 0; l < _lines.Count; l++)
        {
            if (localPoint.Y >= _lines[l].Top - _lines[l].Height)
            {
                line = l;
                break;
            }
        }

        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= _caretStops.Count; i++)
        {
            var stopLine = i < _caretLines.Count ? _caretLines[i] : _caretLines[^1];
            if (stopLine != line)
            {
                continue;
            }

            var x = i < _caretStops.Count ? _caretStops[i].X : EndStop().X;
            var d = MathF.Abs(localPoint.X - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return Math.Max(0, best);
    }

    private Vector2 EndStop()
    {
        var last = _caretStops[^1];
        var lastChar = _chars[_caretStops.Count - 1];
        if (lastChar.CodePoint == '\n' && _caretLines[^1] + 1 < _lines.Count)
        {
            var next = _lines[_caretLines[^1] + 1];
            return new Vector2(LineStartX(next), next.Baseline);
        }

        return new Vector2(last.X + AdvanceOf(lastChar, FontSizeUsed, _lastFont!), last.Y);
    }

    private Font? _lastFont;
    private float _lastLeft;
    private float _lastExtent;
    private TextAnchor _lastAlignment;

    private float LineStartX(TextLine line) => AlignX(_lastAlignment, _lastLeft, _lastExtent, line.Width);

    private int BestFitSize(TextGenerationSettings settings, float maxWidth)
    {
        var low = Math.Max(1, Math.Min(settings.MinSize, settings.FontSize));
        var high = settings.FontSize;
        if (Fits(settings, high, maxWidth))
        {
            return high;
        }

        // Largest size that fits, by bisection; the smallest allowed size when none does.
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Fits(settings, mid, maxWidth))
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low;
    }

    private bool Fits(TextGenerationSettings settings, int size, float maxWidth)
    {
        BreakLines(settings, size, maxWidth);
        var height = 0f;
        var widest = 0f;
        foreach (var r in _ranges)
        {
            height += r.Height;
            widest = MathF.Max(widest, r.Width);
        }

        return height <= settings.Extents.Y + 0.001f && widest <= settings.Extents.X + 0.001f;
    }

    private void BreakLines(TextGenerationSettings settings, int size, float maxWidth)
    {
        _ranges.Clear();
        var font = settings.Font;
        var lineStart = 0;
        var x = 0f;
        var spaceRunStart = -1;
        var widthBeforeSpaces = 0f;
        var afterSpaces = -1;
        var xAfterSpaces = 0f;
        var n = _chars.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _chars[i];
            if (c.CodePoint == '\n')
            {
                AddRange(settings, font, size, lineStart, i, i + 1, x);
                lineStart = i + 1;
                x = 0f;
                spaceRunStart = -1;
                afterSpaces = -1;
                continue;
            }

            var advance = AdvanceOf(c, size, font);
            if (c.CodePoint == ' ' || c.CodePoint == '\t')
            {
                if (spaceRunStart < 0 || afterSpaces >= 0)
                {
                    spaceRunStart = i;
                    widthBeforeSpaces = x;
                    afterSpaces = -1;
                }

                x += advance;
                continue;
            }

            if (spaceRunStart >= 0 && afterSpaces < 0)
            {
                afterSpaces = i;
                xAfterSpaces = x;
            }

            if (x + advance > maxWidth + 0.001f && i > lineStart)
            {
                if (afterSpaces > lineStart && spaceRunStart > lineStart)
                {
                    // Break at the last run of spaces; the word that did not fit starts the next line.
                    AddRange(settings, font, size, lineStart, spaceRunStart, afterSpaces, widthBeforeSpaces);
                    lineStart = afterSpaces;
                    x -= xAfterSpaces;
                }
                else
                {
                    // One word wider than the line: break inside it.
                    AddRange(settings, font, size, lineStart, i, i, x);
                    lineStart = i;
                    x = 0f;
                }

                spaceRunStart = -1;
                afterSpaces = -1;
            }

            x += advance;
        }

        // Trailing spaces count on the last line, so that a caret after them stands in the right place.
        AddRange(settings, font, size, lineStart, n, n, x);
    }

    private void AddRange(TextGenerationSettings settings, Font font, int size, int start, int end, int next, float width)
    {
        var largest = (float)size;
        for (var i = start; i < end; i++)
        {
            if (_chars[i].Size > largest) largest = _chars[i].Size;
        }

        var spacing = settings.LineSpacing <= 0f ? 1f : settings.LineSpacing;
        _ranges.Add(new LineRange(start, end, next, width, font.LineHeight(largest) * spacing, largest));
    }

    private void Place(TextGenerationSettings settings, int size)
    {
        var font = settings.Font;
        var metrics = font.Metrics;
        var extents = settings.Extents;
        var left = -settings.Pivot.X * extents.X;
        var bottom = -settings.Pivot.Y * extents.Y;
        var top = bottom + extents.Y;
        _lastFont = font;
        _lastLeft = left;
        _lastExtent = extents.X;
        _lastAlignment = settings.Alignment;

        var total = 0f;
        foreach (var r in _ranges)
        {
            total += r.Height;
            Width = MathF.Max(Width, r.Width);
        }

        Height = total;
        var shown = _ranges.Count;
        var shownHeight = total;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            shownHeight = 0f;
            while (shown < _ranges.Count && shownHeight + _ranges[shown].Height <= extents.Y + 0.001f)
            {
                shownHeight += _ranges[shown].Height;
                shown++;
            }
        }

        var row = (int)settings.Alignment / 3;
        var y = row switch
        {
            0 => top,
            1 => bottom + extents.Y / 2f + shownHeight / 2f,
            _ => bottom + shownHeight,
        };

        for (var l = 0; l < _ranges.Count; l++)
        {
            var r = _ranges[l];
            var lineTop = y;
            var baseline = lineTop - metrics.Ascent * r.Largest - (r.Height - font.LineHeight(r.Largest)) / 2f;
            var x = AlignX(settings.Alignment, left, extents.X, r.Width);
            var visible = l < shown;
            var line = new TextLine
            {
                FirstGlyph = _glyphs.Count,
                SourceStart = r.Start < _chars.Count ? _chars[r.Start].SourceIndex : 0,
                Baseline = baseline,
                Top = lineTop,
                Height = r.Height,
                Width = r.Width,
            };
            for (var i = r.Start; i < r.Next; i++)
            {
                var c = _chars[i];
                _caretStops.Add(new Vector2(x, baseline));
                _caretLines.Add(l);
                if (i >= r.End)
                {
                    continue; // spaces swallowed at a wrap and the line break itself
                }

                var advance = AdvanceOf(c, size, font);
                if (visible && c.CodePoint != ' ' && c.CodePoint != '\t')
                {
                    _glyphs.Add(new PlacedGlyph
                    {
                        CodePoint = c.CodePoint,
                        SourceIndex = c.SourceIndex,
                        Origin = new Vector2(x, baseline),
                        Advance = advance,
                        Size = c.Size > 0f ? c.Size : size,
                        Style = c.Style | settings.FontStyle,
                        Color = c.Color,
                        Line = l,
                    });
                }

                x += advance;
            }

            line.GlyphCount = _glyphs.Count - line.FirstGlyph;
            if (visible)
            {
                _lines.Add(line);
            }

            y -= r.Height;
        }
    }

    private static float AlignX(TextAnchor alignment, float left, float width, float lineWidth) => ((int)alignment % 3) switch
    {
        0 => left,
        1 => left + (width - lineWidth) / 2f,
        _ => left + width - lineWidth,
    };

    private static float AdvanceOf(RichTextParser.StyledChar c, int size, Font font) =>
        font.Metrics.GetAdvance(c.CodePoint) * (c.Size > 0f ? c.Size : size);

    private readonly record struct LineRange(int Start, int End, int Next, float Width, float Height, float Largest);
}
