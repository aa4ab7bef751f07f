using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

/// <summary>
/// A text label: the string laid out in the rectangle with a font, size, style, alignment, line
/// spacing, wrapping and overflow, best fit, and (unless switched off) the rich-text tags color, b,
/// i and size. Each character becomes one glyph quad in the mesh; shadows and outlines copy them.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private int _layoutVersion = -1;

    /// <summary>The font used when a label has none; fixed-advance metrics until the host installs a real font.</summary>
    public static Font DefaultFont
    {
        get => DrawDefaults.Current.Font;
        set
        {
            DrawDefaults.Current.Font = value ?? throw new ArgumentNullException(nameof(value));
            RenderChanges.Invalidate(null, Invalidation.All); // labels without a font of their own draw with the new one
        }
    }

    /// <summary>The string shown.</summary>
    public string TextValue
    {
        get => _text;
        set => SetField(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; null means <see cref="DefaultFont"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => SetField(ref _font, value);
    }

    /// <summary>The font size in canvas units (the largest size with best fit).</summary>
    public int FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, Math.Max(0, value));
    }

    /// <summary>The style of the whole text.</summary>
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetField(ref _fontStyle, value);
    }

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetField(ref _alignment, value);
    }

    /// <summary>Line height multiplier.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetField(ref _lineSpacing, value);
    }

    /// <summary>Whether the tags color, b, i and size are read.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set => SetField(ref _richText, value);
    }

    /// <summary>Wrap at the right edge, or run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetField(ref _horizontalOverflow, value);
    }

    /// <summary>Hide lines below the bottom edge, or let them run past it.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetField(ref _verticalOverflow, value);
    }

    /// <summary>Shrinks the size between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/> until the text fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set => SetField(ref _bestFit, value);
    }

    /// <summary>Smallest best-fit size.</summary>
    public int ResizeTextMinSize
    {
        get => _minSize;
        set => SetField(ref _minSize, value);
    }

    /// <summary>Largest best-fit size.</summary>
    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set => SetField(ref _maxSize, value);
    }

    /// <summary>The layout as last built (lines, glyphs, caret stops).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The width the text needs on unwrapped lines.</summary>
    public float PreferredWidth => TextLayout.Measure(_text, Settings(new Vector2(float.PositiveInfinity, float.PositiveInfinity))).X;

    /// <summary>The height the text needs at the rectangle's width.</summary>
    public float PreferredHeight => TextLayout.Measure(_text, Settings(new Vector2(RectTransform?.Rect.Width ?? 0f, float.PositiveInfinity))).Y;

    /// <summary>Sizes the rectangle to the unwrapped text.</summary>
    public override void SetNativeSize()
    {
        if (RectTransform is not { } rect)
        {
            return;
        }

        var width = PreferredWidth;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(width, TextLayout.Measure(_text, Settings(new Vector2(width, float.PositiveInfinity))).Y);
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        EnsureLayout();
        var font = _font ?? DefaultFont;
        var metrics = font.Metrics;
        var baseColor = Color;
        var glyphs = _layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var box = Rect.MinMax(g.Origin.X, g.Origin.Y - metrics.Descent * g.Size, g.Origin.X + g.Advance, g.Origin.Y + metrics.Ascent * g.Size);
            // A colour tag replaces the colour's RGB; the label's alpha still applies.
            var color = g.Color == baseColor ? baseColor : g.Color.WithAlpha(g.Color.A * baseColor.A);
            vh.AddGlyph(box, Color32.FromColor(color), new DrawGlyph { CodePoint = g.CodePoint, Size = g.Size, Style = g.Style });
        }
    }

    private void EnsureLayout()
    {
        var rect = RectTransform?.Rect ?? default;
        if (_layoutVersion == MeshVersion && _layoutRect == rect)
        {
            return;
        }

        _layout.Generate(_text, Settings(rect.Size));
        _layoutVersion = MeshVersion;
        _layoutRect = rect;
    }

    private Rect _layoutRect;

    private TextGenerationSettings Settings(Vector2 extents) => new()
    {
        Font = _font ?? DefaultFont,
        FontSize = _bestFit ? _maxSize : _fontSize,
        FontStyle = _fontStyle,
        Color = Color,
        Alignment = _alignment,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        BestFit = _bestFit,
        MinSize = _minSize,
        Extents = extents,
        Pivot = RectTransform?.Pivot ?? new Vector2(0.5f),
    };

    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
