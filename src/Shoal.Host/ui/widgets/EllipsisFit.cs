using System.Globalization;
using System.Text;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// The last resort of a label that wraps and shrinks to fit its box (best fit down to its
/// minimum size): when even the minimum size leaves text outside the box, the text is cut where
/// it still fits and ends with "…", instead of losing its end without a sign. Whoever sets the
/// label's text keeps doing so as before; the cut follows each new text and a change of the box,
/// and does nothing while neither changed.
/// </summary>
public sealed class EllipsisFit : ScriptComponent
{
    /// <summary>What ends a text that was cut.</summary>
    public const string Ellipsis = "…";

    private Text? _text;
    private string? _shown;
    private Rect _box;

    /// <summary>The text as it was given, before any cut.</summary>
    public string? Original { get; private set; }

    /// <summary>True when the text on screen is a cut of <see cref="Original"/>.</summary>
    public bool IsCut => _shown is not null && !string.Equals(_shown, Original, StringComparison.Ordinal);

    /// <summary>Fits the label's text now (it is done in every late tick where something changed).</summary>
    public void Fit()
    {
        _text ??= GetComponent<Text>();
        if (_text?.RectTransform is not { } rect)
        {
            return;
        }

        var current = _text.TextValue;
        var box = rect.Rect;
        if (string.Equals(current, _shown, StringComparison.Ordinal) && box == _box)
        {
            return;
        }

        if (!string.Equals(current, _shown, StringComparison.Ordinal))
        {
            Original = current;
        }

        _box = box;
        _shown = Cut(Original ?? string.Empty, box.Size);
        if (!string.Equals(_shown, current, StringComparison.Ordinal))
        {
            _text.TextValue = _shown;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate() => Fit();

    private string Cut(string text, System.Numerics.Vector2 box)
    {
        if (text.Length == 0 || Fits(text, box))
        {
            return text;
        }

        // The longest run of whole characters that fits with the ellipsis after it.
        var stops = StringInfo.ParseCombiningCharacters(text);
        var low = 0;
        var high = stops.Length - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Fits(WithEllipsis(text, stops[mid]), box))
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return WithEllipsis(text, stops[low]);
    }

    private static string WithEllipsis(string text, int length) =>
        new StringBuilder(text, 0, length, length + 1).ToString().TrimEnd() + Ellipsis;

    private bool Fits(string text, System.Numerics.Vector2 box)
    {
        var label = _text!;
        var settings = new TextGenerationSettings
        {
            Font = label.Font ?? Text.DefaultFont,
            FontSize = label.ResizeTextForBestFit ? label.ResizeTextMinSize : label.FontSize,
            FontStyle = label.FontStyle,
            Color = label.Color,
            Alignment = label.Alignment,
            LineSpacing = label.LineSpacing,
            RichText = label.SupportRichText,
            HorizontalOverflow = label.HorizontalOverflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Extents = box,
            Pivot = label.RectTransform!.Pivot,
        };
        var size = TextLayout.Measure(text, settings);
        var width = label.HorizontalOverflow == HorizontalWrapMode.Wrap ? 0f : size.X;
        return size.Y <= box.Y + 0.001f && width <= box.X + 0.001f;
    }
}
