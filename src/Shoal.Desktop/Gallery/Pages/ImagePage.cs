/*
 * Places one sample of each image type with a caption. The simple and sliced samples are made
 * directly in Build, while the Filled helper makes the three partly filled ones, each over a
 * backdrop of the same size. The two sliced panels share the kit's frame sprite at different
 * sizes, which shows that its corners do not stretch.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Images: simple, nine-sliced and filled (horizontal, vertical, radial).</summary>
public sealed class ImagePage : GalleryPage
{
    /// <summary>The backdrop behind the filled images, so that their unfilled part shows.</summary>
    public static readonly EngineColor Backdrop = EngineColor.FromBytes(70, 70, 80);

    /// <inheritdoc />
    public override string Title => "Image";

    /// <inheritdoc />
    public override string Description => "simple, sliced and filled images";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        kit.Image("Simple", area, 60, 80, 300, 200, GalleryKit.Colors.Accent);
        kit.Label("SimpleLabel", area, 60, 300, 300, 50, "Simple", 32);

        var sliced = kit.Image("Sliced", area, 420, 80, 420, 200, EngineColor.White, kit.Frame);
        sliced.Type = Image.ImageType.Sliced;
        kit.Label("SlicedLabel", area, 420, 300, 420, 50, "Sliced (12 px border)", 32);

        // FillOrigin is a plain int whose meaning depends on the fill method, so each call casts
        // from the origin enum that belongs to its method.
        Filled(kit, area, "FilledHorizontal", 900, 80, 300, 200, FillMethod.Horizontal, 0.5f, (int)OriginHorizontal.Left, "Horizontal 50%");
        Filled(kit, area, "FilledVertical", 1260, 80, 200, 200, FillMethod.Vertical, 0.3f, (int)OriginVertical.Bottom, "Vertical 30%");
        Filled(kit, area, "FilledRadial", 1520, 80, 200, 200, FillMethod.Radial360, 0.75f, (int)Origin360.Top, "Radial 75%");

        var stretched = kit.Image("SlicedWide", area, 60, 420, 1800, 120, EngineColor.FromBytes(255, 230, 200), kit.Frame);
        stretched.Type = Image.ImageType.Sliced;
        kit.Label("SlicedWideLabel", stretched.Transform, 40, 0, 1700, 120, "A sliced panel keeps its corners at any size", 40, EngineColor.FromBytes(40, 40, 50), TextAnchor.MiddleLeft);

        var disc = kit.Image("Disc", area, 60, 600, 200, 200, GalleryKit.Colors.Green, kit.Disc);
        // Keeps the disc round even if its box is later made other than square.
        disc.PreserveAspect = true;
        kit.Label("DiscLabel", area, 300, 680, 800, 50, "A sprite with soft transparent edges", 32);
    }

    /// <summary>
    /// The backdrop is created first so that it lies behind. With amount 0.3 and a height of 200,
    /// the vertical sample covers the lowest 60 pixels and the backdrop shows in the other 140.
    /// </summary>
    private static void Filled(GalleryKit kit, RectTransform area, string name, float x, float y, float w, float h, FillMethod method, float amount, int origin, string caption)
    {
        kit.Image(name + "Backdrop", area, x, y, w, h, Backdrop);
        var image = kit.Image(name, area, x, y, w, h, GalleryKit.Colors.Fill);
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        // For y = 80 and h = 200 the caption lands at 300, level with the captions of the simple
        // and sliced samples.
        kit.Label(name + "Label", area, x, y + h + 20, w + 40, 50, caption, 32);
    }
}
