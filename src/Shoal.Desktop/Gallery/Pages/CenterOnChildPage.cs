/*
 * Builds a masked, horizontal scroll view holding a row of numbered cards, and lets
 * UUICenterOnChild bring one of them to the middle. The view is assembled while inactive and
 * switched on once content, cards and callback are set. A looping sequence then asks for the next
 * card every 1.2 seconds, and the callback writes the centred card's name under the view. The
 * sequence carries the kit's tween target, so it is killed when the page closes.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>A row of cards in a centring scroll view: drag it and let go, the nearest card glides to the centre.</summary>
public sealed class CenterOnChildPage : GalleryPage
{
    /// <summary>Cards in the row.</summary>
    public const int Cards = 9;

    /// <inheritdoc />
    public override string Title => "CenterOnChild";

    /// <inheritdoc />
    public override string Description => "a centring scroll view: after a drag the nearest card glides to the centre and is reported";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        const float card = 260;
        const float viewWidth = 1200;
        var view = kit.Image("Cards", area, 360, 200, viewWidth, 360, GalleryKit.Colors.Bar);
        // Inactive during assembly, so the scroll components do not run on a view that has no
        // content or cards yet.
        view.SceneObject.SetActive(false);
        view.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.Transform, rectTransform: true).RectTransform!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        // Half a view of room at each end, so the first and last cards can reach the centre.
        content.SizeDelta = new Vector2(viewWidth + ((Cards - 1) * card), 360);
        var colors = new[] { GalleryKit.Colors.Fill, GalleryKit.Colors.Accent, GalleryKit.Colors.Green, GalleryKit.Colors.Gold };
        for (var i = 0; i < Cards; i++)
        {
            var c = kit.Image("Card" + i, content, 0, 0, card - 20, 300, colors[i % colors.Length], kit.Frame);
            c.Type = Image.ImageType.Sliced;
            var rect = c.RectTransform!;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            // Replaces the top-left placement from kit.Image: positions now count from the
            // content's left edge, at mid-height, to the card's centre.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
            // Centres run from 600 to 600 + 8 × 260 = 2680; the content is 3280 wide, which leaves
            // 600 after the last one.
            rect.AnchoredPosition = new Vector2((viewWidth / 2) + (i * card), 0);
            kit.Label("N", c.Transform, 0, 0, card - 20, 300, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 72, alignment: TextAnchor.MiddleCenter);
        }

        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        var center = view.SceneObject.AddComponent<UUICenterOnChild>();
        var shown = kit.Label("Centred", area, 360, 620, 1200, 60, "drag the row and let go", 40, alignment: TextAnchor.MiddleCenter);
        // Object names count from 0 and card faces from 1, so the card marked 4 is reported as
        // Card3.
        center.OnCenter = child => shown.TextValue = child.Name + " is at the centre";
        view.SceneObject.SetActive(true);

        // Left alone, the page walks through the cards.
        var next = 0;
        Tweens.Sequence().AppendInterval(1.2f).AppendCallback(() =>
        {
            // A tick during a drag is skipped without advancing next. The walk keeps its own
            // count, so after a drag it resumes from there, not from the card the user chose.
            if (!scroll.IsDragging)
            {
                next = (next + 1) % Cards;
                center.CenterOn(next);
            }
        }).SetLoops(-1).SetTarget(kit.TweenTarget);
        kit.Label("Caption", area, 40, 860, 1800, 60, "UUICenterOnChild on a ScrollRect: OnCenter(child) once the glide ends; CenterOn(index)", 32);
    }
}
