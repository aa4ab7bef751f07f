/*
 * Builds a scroll view by hand from its parts: a background, a masked viewport, a tall content
 * node with the rows, and a scroll bar. Each part is created before the ScrollRect that refers to
 * it, and the ScrollRect then links them, moving the content on a drag or wheel turn and keeping
 * the bar in step. Its change event feeds the position label.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>A scroll view: a masked viewport over a long list, dragged or wheeled, with a vertical scroll bar.</summary>
public sealed class ScrollViewPage : GalleryPage
{
    /// <summary>Rows in the list.</summary>
    public const int Rows = 30;

    /// <summary>The height of a row in design pixels.</summary>
    public const float RowHeight = 100;

    /// <inheritdoc />
    public override string Title => "ScrollView";

    /// <inheritdoc />
    public override string Description => "drag the list or turn the wheel; the bar follows and drives it";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var view = kit.Image("ScrollView", area, 200, 60, 700, 600, EngineColor.FromBytes(50, 56, 70));
        var viewport = kit.Node("Viewport", view.Transform, 0, 0, 660, 600);
        viewport.SceneObject.AddComponent<RectMask>();
        // Gives the viewport a graphic that the pointer can hit over its whole area, the gaps
        // between rows included; an alpha of 0.01 leaves it practically invisible.
        var viewportImage = viewport.SceneObject.AddComponent<Image>();
        viewportImage.Sprite = kit.White;
        viewportImage.Color = new EngineColor(1, 1, 1, 0.01f);
        // 30 rows of 100 make 3,000 units behind a 600-high viewport, which leaves 2,400 to
        // scroll. Row i starts at i × 100 and is 94 high, so a gap of 6 separates neighbours.
        var content = kit.Node("Content", viewport, 0, 0, 660, Rows * RowHeight);
        for (var i = 0; i < Rows; i++)
        {
            var row = kit.Image("Row" + i, content, 0, i * RowHeight, 660, RowHeight - 6, MaskPage.Stripes[i % MaskPage.Stripes.Length]);
            // Lets the pointer pass through the row to the viewport behind it.
            row.RaycastTarget = false;
            kit.Label("RowLabel" + i, row.Transform, 30, 0, 600, RowHeight - 6, $"Item {i + 1}  第{i + 1}项", 40, EngineColor.FromBytes(20, 20, 30), TextAnchor.MiddleLeft);
        }

        // Starts at 660, where the viewport ends, and fills the remaining 40 of the view's 700
        // width.
        var bar = kit.Image("Scrollbar", view.Transform, 660, 0, 40, 600, EngineColor.FromBytes(35, 40, 50));
        var slidingArea = kit.Stretch("SlidingArea", bar.Transform);
        var handle = kit.Stretch("Handle", slidingArea);
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Sprite = kit.White;
        handleImage.Color = GalleryKit.Colors.Gold;
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        // The vertical position is 1 at the top of the list and 0 at the end, so the bar must grow
        // upwards for its handle to move with the content.
        scrollbar.Direction = SliderDirection.BottomToTop;
        scrollbar.HandleRect = handle;
        scrollbar.TargetGraphic = handleImage;

        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = scrollbar;
        scroll.ScrollSensitivity = 60;

        // The starting text is written by hand because the listener below runs only on a change.
        // Halfway down, 1,200 of 2,400 units, it reads 0.50.
        var position = kit.Label("Position", area, 1000, 60, 800, 60, "Position: 1.00", 44);
        scroll.OnValueChanged.AddListener(p => position.TextValue = $"Position: {p.Y:0.00}");
        kit.Label("Hint", area, 1000, 160, 850, 300, "The list is 30 rows long; the view shows six at a time and clips the rest.", 36)
            .HorizontalOverflow = HorizontalWrapMode.Wrap;
    }
}
