/*
 * Builds a page of eight captioned shapes stacked in one column, each driven by its own endless
 * tween or sequence. A local function lays out the rows, and each tween reads and writes its shape
 * through a pair of closures. None of the loops ends by itself, so all carry the kit's tween
 * target as the one handle they share.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Tweens: move, scale, rotate, fade, colour, fill, a sequence and a shake, each looping.</summary>
public sealed class TweensPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Tweens";

    /// <inheritdoc />
    public override string Description => "move, scale, rotate, fade, colour, fill, sequence and shake";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        // Shared by the calls to the function below, so the order of the calls is the order on
        // screen.
        var row = 0;
        RectTransform Row(string caption)
        {
            // Rows start 112 apart: the first at 30, the eighth at 30 + 7 * 112 = 814, ending at
            // 904. The area is 960 high, so a ninth row would run past its bottom.
            var y = 30 + row++ * 112;
            kit.Label(caption + "Label", area, 60, y + 20, 360, 60, caption, 36);
            return kit.Image(caption, area, 440, y, 90, 90, GalleryKit.Colors.Accent, kit.Disc).RectTransform!;
        }

        var move = Row("Move");
        Tweens.To(() => move.AnchoredPosition, v => move.AnchoredPosition = v, move.AnchoredPosition + new Vector2(1200, 0), 2f)
            .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetTarget(kit.TweenTarget);

        var scale = Row("Scale");
        Tweens.To(() => scale.LocalScale, v => scale.LocalScale = v, new Vector3(1.6f, 1.6f, 1), 1f)
            .SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo).SetTarget(kit.TweenTarget);

        // The framed sprite replaces the disc, whose turning would be hard to see. A full 360
        // degrees ends where it began, so Restart with linear easing loops without a visible jump.
        var rotate = Row("Rotate");
        rotate.SceneObject.GetComponent<Image>()!.Sprite = kit.Frame;
        Tweens.To(() => rotate.LocalEulerAngles.Z, z => rotate.LocalEulerAngles = new Vector3(0, 0, z), 360f, 3f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(kit.TweenTarget);

        var fade = Row("Fade").SceneObject.GetComponent<Image>()!;
        Tweens.ToAlpha(() => fade.Color, c => fade.Color = c, 0f, 1.5f)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(kit.TweenTarget);

        var colour = Row("Colour").SceneObject.GetComponent<Image>()!;
        Tweens.To(() => colour.Color, c => colour.Color = c, GalleryKit.Colors.Fill, 1.5f)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(kit.TweenTarget);

        // The fill amount shows only once the image is of the Filled type, so sprite, type and
        // method are set before the tween.
        var fill = Row("Fill").SceneObject.GetComponent<Image>()!;
        fill.Sprite = kit.White;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        Tweens.To(() => fill.FillAmount, a => fill.FillAmount = a, 0f, 2f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(kit.TweenTarget);

        var sequenced = Row("Sequence");
        var sequenceImage = sequenced.SceneObject.GetComponent<Image>()!;
        var start = sequenced.AnchoredPosition;
        // One pass takes 2 seconds: 1 moving, 0.5 growing while the joined tween turns the colour,
        // then a 0.5 pause. Yoyo plays the pass backwards, so the pause is met twice in a row at
        // the far end.
        Tweens.Sequence()
            .Append(Tweens.To(() => sequenced.AnchoredPosition, v => sequenced.AnchoredPosition = v, start + new Vector2(600, 0), 1f))
            .Append(Tweens.To(() => sequenced.LocalScale, v => sequenced.LocalScale = v, new Vector3(1.5f, 1.5f, 1), 0.5f))
            .Join(Tweens.To(() => sequenceImage.Color, c => sequenceImage.Color = c, GalleryKit.Colors.Gold, 0.5f))
            .AppendInterval(0.5f)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(kit.TweenTarget);

        var shake = Row("Shake");
        // Read before the shake starts, so the callback can put the shape back exactly here after
        // each 0.8 second shake and no leftover offset carries into the next loop.
        var rest = shake.LocalPosition;
        Tweens.Sequence()
            .Append(Tweens.Shake(() => shake.LocalPosition, v => shake.LocalPosition = v, 0.8f, new Vector3(30, 30, 0)))
            .AppendCallback(() => shake.LocalPosition = rest)
            .AppendInterval(0.7f)
            .SetLoops(-1)
            .SetTarget(kit.TweenTarget);
    }
}
