/*
 * Shows one generated texture in three raw images: whole, cropped through its coordinates, and
 * tinted. Build makes the texture once with Checker and hands the same object to each image, so a
 * change to its pixels would show in all three.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Raw images: a texture drawn directly, whole or through a part of its coordinates.</summary>
public sealed class RawImagePage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "RawImage";

    /// <inheritdoc />
    public override string Description => "a texture drawn as it is, and through a quarter of its coordinates";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var texture = Checker(8, 8);
        var whole = kit.Node("Whole", area, 60, 80, 400, 400).SceneObject.AddComponent<RawImage>();
        whole.Texture = texture;
        kit.Label("WholeLabel", area, 60, 500, 400, 50, "The whole 8 × 8 texture", 32);

        var quarter = kit.Node("Quarter", area, 560, 80, 400, 400).SceneObject.AddComponent<RawImage>();
        quarter.Texture = texture;
        // Coordinates run from 0 to 1 across the texture, so half of each axis selects 4 × 4 of
        // the 8 × 8 cells, starting at the bottom-left corner that holds the marked cell.
        quarter.UvRect = new Rect(0, 0, 0.5f, 0.5f);
        kit.Label("QuarterLabel", area, 560, 500, 400, 50, "Its bottom-left quarter", 32);

        var tinted = kit.Node("Tinted", area, 1060, 80, 400, 400).SceneObject.AddComponent<RawImage>();
        tinted.Texture = texture;
        tinted.Color = GalleryKit.Colors.Gold;
        kit.Label("TintedLabel", area, 1060, 500, 400, 50, "Tinted", 32);
    }

    /// <summary>A checkerboard whose bottom-left cell is red, so that the orientation shows.</summary>
    internal static Texture2D Checker(int width, int height)
    {
        var texture = new Texture2D(width, height, "checker");
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The corner is tested first because its even sum would otherwise make it white.
                // Elsewhere parity decides: (1, 1) sums to 2 and is white, (1, 0) sums to 1 and is
                // dark.
                var color = x == 0 && y == 0 ? GalleryKit.Colors.Fill
                    : (x + y) % 2 == 0 ? EngineColor.White : EngineColor.FromBytes(30, 30, 40);
                texture.SetPixel(x, y, color);
            }
        }

        // Called once after the loops, since pixels set on the texture take effect only when
        // applied.
        texture.Apply();
        return texture;
    }
}
