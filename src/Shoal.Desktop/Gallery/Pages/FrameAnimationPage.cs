/*
 * Plays one generated sprite sheet four ways: three world sprites, one for each playback mode, and
 * a UI image. Build makes the sheet once with MakeSheet and hands the same texture to the four
 * FrameAnimation components, so a change to the sheet shows in them all. Cells ties the two halves
 * together: it is both the number of discs drawn and the Columns value used to cut the sheet.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Frame-by-frame animations: world sprites cut from a sheet, looping, once and back and forth, and a UI image.</summary>
public sealed class FrameAnimationPage : GalleryPage
{
    /// <summary>Cells of the generated sheet.</summary>
    public const int Cells = 8;

    /// <inheritdoc />
    public override string Title => "FrameAnimation";

    /// <inheritdoc />
    public override string Description => "sprites and an image animated frame by frame from a sheet: loop, once, ping-pong";

    /// <inheritdoc />
    public override bool ShowsWorld => true;

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        kit.WorldCamera();

        var sheet = MakeSheet();
        var modes = new[] { FrameAnimationMode.Loop, FrameAnimationMode.Once, FrameAnimationMode.PingPong };
        for (var i = 0; i < modes.Length; i++)
        {
            var obj = kit.Own(new SceneObject("Anim" + modes[i]));
            // The object stays inactive until its renderer, sheet, rate and mode are set, so the
            // animation does not start half configured.
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(-5 + (i * 4), 0.5f, 0);
            obj.Transform.LocalScale = new Vector3(2, 2, 1);
            obj.AddComponent<SpriteRenderer>();
            var animation = obj.AddComponent<FrameAnimation>();
            animation.Columns = Cells;
            animation.Sheet = sheet;
            animation.FrameRate = 6;
            animation.Mode = modes[i];
            // Eight cells at 6 frames a second take about 1.3 s, then OnFinished builds a new
            // one-second wait; Restart leads to the next finish, which repeats the cycle.
            if (modes[i] == FrameAnimationMode.Once)
            {
                // Once it ends it starts over a second later, so the page keeps moving.
                animation.OnFinished = () => Tweens.Sequence().AppendInterval(1f).AppendCallback(animation.Restart).SetTarget(kit.TweenTarget);
            }

            obj.SetActive(true);
            kit.Label("Caption" + i, area, 190 + (i * 385), 700, 360, 60, modes[i].ToString(), 36, alignment: TextAnchor.MiddleCenter);
        }

        var image = kit.Image("UIAnim", area, 1500, 260, 256, 256, Color.White);
        image.SceneObject.SetActive(false);
        var uiAnimation = image.SceneObject.AddComponent<FrameAnimation>();
        uiAnimation.Columns = Cells;
        uiAnimation.Sheet = sheet;
        uiAnimation.FrameRate = 10;
        image.SceneObject.SetActive(true);
        kit.Label("UICaption", area, 1440, 700, 380, 60, "UI image, 10 fps", 36, alignment: TextAnchor.MiddleCenter);
    }

    // A row of cells, each a disc of a growing size and a turning hue.
    private static Texture2D MakeSheet()
    {
        const int cell = 64;
        var texture = new Texture2D(cell * Cells, cell, "pulse");
        var pixels = new Color32[cell * Cells * cell];
        for (var i = 0; i < Cells; i++)
        {
            // Radii run from 10 to 29.6 pixels, under the half cell of 32, so no disc spills into
            // its neighbour's cell.
            var radius = 10f + (i * 2.8f);
            var c = Color.Lerp(GalleryKit.Colors.Accent, GalleryKit.Colors.Gold, i / (float)(Cells - 1));
            for (var y = 0; y < cell; y++)
            {
                for (var x = 0; x < cell; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cell / 2f));
                    // Distance is taken from the pixel's centre; the clamp gives a soft edge one
                    // pixel wide, with full alpha inside radius - 1 and none beyond radius.
                    var alpha = Math.Clamp(radius - d, 0f, 1f);
                    // The row is 512 pixels wide, so cell 2, x 3, y 1 lands at 512 + 128 + 3 =
                    // 643.
                    pixels[(y * cell * Cells) + (i * cell) + x] = Color32.FromColor(c.WithAlpha(alpha));
                }
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
