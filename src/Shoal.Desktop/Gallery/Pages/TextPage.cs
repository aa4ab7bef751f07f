/*
 * Lays out static samples of the text component, one feature to a label: scripts, rich text,
 * alignment, wrapping and best fit. Build makes them from top to bottom, and boxed samples are
 * children of a panel, so their coordinates count from the panel and its edges show what the text
 * is fitted to.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Text labels: Latin and Chinese, rich text, alignment, wrapping and best fit.</summary>
public sealed class TextPage : GalleryPage
{
    /// <summary>The Chinese line of the page.</summary>
    public const string Chinese = "鱼游在水中，渔夫撒网捕鱼。";

    /// <inheritdoc />
    public override string Title => "Text";

    /// <inheritdoc />
    public override string Description => "Latin and Chinese text, rich text, alignment, wrapping and best fit";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        kit.Label("Latin", area, 60, 40, 1800, 70, "The quick brown fox jumps over the lazy dog. 0123456789", 48);
        kit.Label("Chinese", area, 60, 130, 1800, 90, Chinese, 64, GalleryKit.Colors.Gold);
        var rich = kit.Label("Rich", area, 60, 240, 1800, 70, "<b>Bold</b>, <i>italic</i>, <color=#3cc85a>green</color> and <size=60>large</size> in one line", 44);
        // Without this the tags in the string would appear as plain characters.
        rich.SupportRichText = true;

        var anchors = new[] { TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight };
        for (var i = 0; i < anchors.Length; i++)
        {
            // A step of 420 with a width of 380 leaves gaps of 40: the boxes start at 60, 480 and
            // 900, and the last ends at 1280, clear of the wrap box at 1320. Each label prints the
            // name of its own anchor.
            var box = kit.Image("AlignBox" + i, area, 60 + i * 420, 340, 380, 180, EngineColor.FromBytes(50, 56, 70));
            kit.Label("Align" + i, box.Transform, 0, 0, 380, 180, anchors[i].ToString(), 36, alignment: anchors[i]);
        }

        var wrapBox = kit.Image("WrapBox", area, 1320, 340, 540, 260, EngineColor.FromBytes(50, 56, 70));
        // Inset by 10 on each side of the 540 × 260 panel, which leaves 520 × 240 for the text.
        var wrapped = kit.Label("Wrapped", wrapBox.Transform, 10, 10, 520, 240,
            "A long line wraps at the edge of its box, word by word, and keeps going on the next line.", 34);
        wrapped.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var fitBox = kit.Image("FitBox", area, 60, 580, 600, 120, EngineColor.FromBytes(50, 56, 70));
        var fit = kit.Label("BestFit", fitBox.Transform, 0, 0, 600, 120, "Best fit shrinks this text to its box", 80, alignment: TextAnchor.MiddleCenter);
        // Best fit picks a size between the two limits. The upper limit equals the label's own
        // size of 80, so the text can shrink but not grow.
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 10;
        fit.ResizeTextMaxSize = 80;

        kit.Label("Mixed", area, 60, 760, 1800, 80, "Mixed 混合 text: 价格 ¥128, 分数 98.5%", 52);
    }
}
