/*
 * Shows a fixed window onto content that is larger than it. Build puts a RectMask on the viewport
 * and makes the content its child, so the stripes and labels below it are clipped too. The scroll
 * is a constant offset and no script moves it.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Clipping: content larger than its viewport shows only inside the viewport's rectangle mask.</summary>
public sealed class MaskPage : GalleryPage
{
    /// <summary>The colours of the content's stripes, top first.</summary>
    [ProcessLifetime("the gallery's fixed colours, never written")]
    public static readonly EngineColor[] Stripes =
    [
        GalleryKit.Colors.Fill, GalleryKit.Colors.Accent, GalleryKit.Colors.Green, GalleryKit.Colors.Gold,
        EngineColor.FromBytes(170, 90, 220), EngineColor.FromBytes(240, 140, 40),
    ];

    /// <inheritdoc />
    public override string Title => "Mask";

    /// <inheritdoc />
    public override string Description => "a viewport with a rectangle mask clips its larger, scrolled content";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        // Content 700 × 1200 scrolled up by 250 inside a 500 × 500 viewport.
        var viewport = kit.Image("Viewport", area, 200, 100, 500, 500, EngineColor.FromBytes(50, 56, 70));
        viewport.SceneObject.AddComponent<RectMask>();
        // The offset leaves x 100 to 600 and y 250 to 750 of the content in view: the lower half
        // of Row 3, Rows 4 to 7 and the upper half of Row 8.
        var content = kit.Node("Content", viewport.Transform, -100, -250, 700, 1200);
        for (var i = 0; i < 12; i++)
        {
            // Twelve rows of 100 fill the height of 1200; the modulo runs through the six colours
            // twice.
            kit.Image("Stripe" + i, content, 0, i * 100, 700, 100, Stripes[i % Stripes.Length]);
            kit.Label("StripeLabel" + i, content, 120, i * 100, 500, 100, $"Row {i + 1}", 40, EngineColor.FromBytes(20, 20, 30), TextAnchor.MiddleLeft);
        }

        kit.Label("Caption", area, 760, 100, 1100, 300,
            "The content is 700 × 1200 and scrolled; only the part inside the 500 × 500 viewport is drawn.", 40)
            .HorizontalOverflow = HorizontalWrapMode.Wrap;
    }
}
