/*
 * Lays four buttons under a dim whose hole moves to the next button every 1.5 s. Build makes the
 * buttons first, then stretches the dim over the same area, so only the button under the hole gets
 * clicks. An endless tween sequence advances a captured index and sets the dim's target and shape
 * from it.
 */
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>The tutorial highlight: a dim with a hole over one of four buttons, moving from button to button; only the lit one clicks.</summary>
public sealed class HoleImagePage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "HoleImage";

    /// <inheritdoc />
    public override string Description => "a see-through hole in a dim: clicks pass inside the hole and are caught outside it";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var buttons = new Button[4];
        var status = kit.Label("Status", area, 40, 760, 1800, 60, "click the lit button", 40);
        for (var i = 0; i < buttons.Length; i++)
        {
            // The click handler captures this per-pass copy; capturing i, which the whole loop
            // shares, would make every button report the final value.
            var name = "Button" + (i + 1);
            buttons[i] = kit.Button(name, area, 160 + (i * 420), 300, 340, 140, "Button " + (i + 1), () => status.TextValue = name + " clicked");
        }

        var dim = kit.Stretch("Dim", area).SceneObject.AddComponent<HoleImage>();
        dim.HolePadding = 16;
        dim.Target = buttons[0].RectTransform;
        var next = 0;
        Tweens.Sequence().AppendInterval(1.5f).AppendCallback(() =>
        {
            // The index wraps 0, 1, 2, 3, 0; odd ones get a circle, even ones a rectangle.
            next = (next + 1) % buttons.Length;
            dim.Target = buttons[next].RectTransform;
            dim.Shape = next % 2 == 0 ? HoleShape.Rectangle : HoleShape.Circle;
        }).SetLoops(-1).SetTarget(kit.TweenTarget);
        kit.Label("Caption", area, 40, 860, 1800, 60, "HoleImage: Target, HolePadding, Shape (rectangle or circle); IsRaycastLocationValid lets the hole through", 32);
    }
}
