/*
 * Draws a wheel as one coloured mesh and lets a SpinWheel component on the same node turn it,
 * again and again. Build starts the first spin; each OnSpinEnd call then shows the result, picks
 * the next sector and, after a one-second pause, spins again. The end handler and the delayed
 * callback share the captured variable next.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>A wheel of eight sectors spinning to results picked in turn, the result shown when it stops.</summary>
public sealed class SpinWheelPage : GalleryPage
{
    /// <summary>Sectors of the wheel.</summary>
    public const int Sectors = 8;

    /// <inheritdoc />
    public override string Title => "SpinWheel";

    /// <inheritdoc />
    public override string Description => "a wheel spins with ease-out to the result the caller chose, then reports it";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var wheelNode = kit.Node("Wheel", area, 760, 130, 1, 1);
        wheelNode.AnchoredPosition += new Vector2(200, -200);
        var mesh = wheelNode.SceneObject.AddComponent<UIMesh>();
        var colors = new[] { GalleryKit.Colors.Fill, GalleryKit.Colors.Accent, GalleryKit.Colors.Green, GalleryKit.Colors.Gold };
        var points = new List<Vector2>();
        var tints = new List<Color>();
        var triangles = new List<int>();
        const int steps = 8;
        for (var s = 0; s < Sectors; s++)
        {
            // Sector s is centred s sectors clockwise from the top.
            var centre = 90f - (s * 360f / Sectors);
            // Index of the sector's hub. Each sector adds 10 points of its own (hub plus 9 on the
            // rim), so sector 2 starts at 20 and neighbours keep separate colours.
            var first = points.Count;
            points.Add(Vector2.Zero);
            tints.Add(colors[s % colors.Length]);
            for (var k = 0; k <= steps; k++)
            {
                // Goes clockwise in steps of 45 / 8 = 5.625 degrees: sector 0 runs from 112.5 down
                // to 67.5, with the top at its middle.
                var a = (centre + (180f / Sectors) - (k * 360f / Sectors / steps)) * MathF.PI / 180f;
                points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300f);
                tints.Add(colors[s % colors.Length]);
            }

            for (var k = 0; k < steps; k++)
            {
                triangles.AddRange([first, first + 1 + k, first + 2 + k]);
            }
        }

        mesh.SetMesh([.. points], [.. triangles], colors: [.. tints]);
        var wheel = wheelNode.SceneObject.AddComponent<SpinWheel>();
        // Must equal the number of sectors drawn, or the reported result would not match the
        // picture.
        wheel.SectorCount = Sectors;
        wheel.Turns = 4;
        wheel.Duration = 3f;

        kit.Image("Pointer", area, 940, 80, 40, 80, GalleryKit.Colors.Ink);
        var result = kit.Label("Result", area, 1400, 400, 460, 80, "spinning…", 44);
        var next = 3;
        wheel.OnSpinEnd = r =>
        {
            result.TextValue = "result: sector " + r;
            // Steps of 5 share no factor with 8, so every sector gets its turn: 3, 0, 5, 2, 7, 4,
            // 1, 6, then 3 again.
            next = (next + 5) % Sectors;
            Tweens.Sequence().AppendInterval(1f).AppendCallback(() =>
            {
                result.TextValue = "spinning…";
                wheel.Spin(next);
            }).SetTarget(kit.TweenTarget);
        };
        wheel.Spin(next);
        kit.Label("Caption", area, 40, 860, 1800, 60, "SpinWheel.Spin(result): whole turns, then ease-out onto the chosen sector", 32);
    }
}
