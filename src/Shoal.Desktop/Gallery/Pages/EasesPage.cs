/*
 * Reads the values of the Ease enum and gives each a labelled row with a disc, whose endless tween
 * uses that curve, so a value added to the enum gets a row without a change here.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Every easing curve side by side: one disc per curve moving across and back.</summary>
public sealed class EasesPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Eases";

    /// <inheritdoc />
    public override string Description => "every easing curve, one row each";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var eases = Enum.GetValues<Ease>();
        // Rows shrink once more than 15 curves have to fit: 10 curves give 60 pixels each, 40 give
        // 23, and the last row ends at 940 at most.
        var rowHeight = Math.Min(60f, 920f / eases.Length);
        for (var i = 0; i < eases.Length; i++)
        {
            var y = 20 + i * rowHeight;
            kit.Label(eases[i] + "Label", area, 40, y, 320, rowHeight, eases[i].ToString(), (int)(rowHeight * 0.6f), alignment: Shoal.Engine.UI.TextAnchor.MiddleLeft);
            var dot = kit.Image(eases[i].ToString(), area, 380, y + 4, rowHeight - 8, rowHeight - 8, GalleryKit.Colors.Gold, kit.Disc).RectTransform!;
            // The end point is worked out once, 1400 to the right of the start.
            Tweens.To(() => dot.AnchoredPosition, v => dot.AnchoredPosition = v, dot.AnchoredPosition + new Vector2(1400, 0), 2f)
                .SetEase(eases[i]).SetLoops(-1, LoopType.Yoyo).SetTarget(kit.TweenTarget);
        }
    }
}
