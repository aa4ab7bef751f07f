/*
 * Builds a horizontal and a vertical slider from one helper and shows their values in labels.
 * MakeSlider assembles the track, fill and handle and connects them to a Slider; Build then sets
 * the range and value, and attaches a listener last. Since the starting value is set before the
 * listener exists, each label's first text is typed in and must agree with that value.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Sliders: a horizontal one with a value readout, a vertical one in whole steps.</summary>
public sealed class SliderPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Slider";

    /// <inheritdoc />
    public override string Description => "drag or click the sliders; the vertical one moves in whole steps";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var readout = kit.Label("Value", area, 60, 200, 800, 60, "Value: 0.25", 44);
        var horizontal = MakeSlider(kit, area, "Horizontal", 60, 80, 900, 60, SliderDirection.LeftToRight);
        horizontal.Value = 0.25f;
        horizontal.OnValueChanged.AddListener(v => readout.TextValue = $"Value: {v:0.00}");

        var steps = kit.Label("Steps", area, 1200, 700, 600, 60, "Step: 3", 44);
        var vertical = MakeSlider(kit, area, "Vertical", 1100, 80, 60, 600, SliderDirection.BottomToTop);
        // Range and whole-number mode come before the value, so that 3 is taken against 0 to 10
        // and not against the range the slider started with.
        vertical.MinValue = 0;
        vertical.MaxValue = 10;
        vertical.WholeNumbers = true;
        vertical.Value = 3;
        vertical.OnValueChanged.AddListener(v => steps.TextValue = $"Step: {v:0}");
    }

    /// <summary>
    /// Creates the parts as children of the track and returns the Slider placed on the track
    /// itself, with range and value left to the caller.
    /// </summary>
    private static Slider MakeSlider(GalleryKit kit, RectTransform parent, string name, float x, float y, float width, float height, SliderDirection direction)
    {
        var track = kit.Image(name, parent, x, y, width, height, EngineColor.FromBytes(60, 66, 80));
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var fillArea = kit.Stretch(name + "FillArea", track.Transform);
        var fill = kit.Stretch(name + "Fill", fillArea);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = kit.White;
        fillImage.Color = GalleryKit.Colors.Accent;
        // The fill lies over the track and would otherwise take clicks meant for it.
        fillImage.RaycastTarget = false;
        var handleArea = kit.Stretch(name + "HandleArea", track.Transform);
        // The handle measures 50 along the direction of travel and 30 more than the track across
        // it: a 900 × 60 horizontal track gets 50 × 90, a 60 × 600 vertical one 90 × 50.
        var handle = kit.Node(name + "Handle", handleArea, 0, 0, horizontal ? 50 : width + 30, horizontal ? height + 30 : 50);
        // A central pivot puts the middle of the handle, not a corner, on the point for the value.
        handle.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Sprite = kit.Disc;
        handleImage.Color = GalleryKit.Colors.Gold;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }
}
