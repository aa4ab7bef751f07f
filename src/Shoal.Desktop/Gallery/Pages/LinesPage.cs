/*
 * Shows three world lines and one UI line, two of them redrawn every frame. Build creates the line
 * objects and sets their widths and colours; the star and the UI line get their points there and
 * stay still. The wave and the aim line only get a position count, and the Waver or Aimer on the
 * same object fills in the points at each Update. Both scripts look up the LineRenderer beside
 * them, so they must sit on an object that has one.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Lines in the world (a wave narrowing along a width curve, a closed star, an aim line following the pointer) and inside the UI.</summary>
public sealed class LinesPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Lines";

    /// <inheritdoc />
    public override string Description => "world lines (a moving wave with a width curve, a closed star, an aim line to the pointer) and UI lines";

    /// <inheritdoc />
    public override bool ShowsWorld => true;

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        kit.WorldCamera();

        var wave = kit.Own(new SceneObject("Wave")).AddComponent<LineRenderer>();
        // Waver reads this count back, so changing it alters the wave's smoothness and not its
        // length.
        wave.PositionCount = 60;
        wave.WidthCurve = new AnimationCurve(new Keyframe(0, 0.05f), new Keyframe(0.5f, 0.45f), new Keyframe(1, 0.05f));
        wave.StartColor = GalleryKit.Colors.Accent;
        wave.EndColor = GalleryKit.Colors.Gold;
        wave.SceneObject.AddComponent<Waver>();

        var star = kit.Own(new SceneObject("Star")).AddComponent<LineRenderer>();
        // Points are relative to the object, so the star can be built around the origin and placed
        // by its Transform.
        star.UseWorldSpace = false;
        star.Transform.Position = new Vector3(5, 1.5f, 0);
        var points = new Vector3[10];
        for (var i = 0; i < points.Length; i++)
        {
            // Ten points 36° apart, starting at the top, alternate between outer and inner radius:
            // point 0 is (0, 1.6), point 1 lies at 126° and is about (-0.41, 0.57).
            var a = (i * MathF.PI / 5) + (MathF.PI / 2);
            var r = i % 2 == 0 ? 1.6f : 0.7f;
            points[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }

        star.SetPositions(points);
        // Joins point 9 back to point 0, so the first point need not be repeated.
        star.Loop = true;
        star.StartWidth = star.EndWidth = 0.12f;
        star.StartColor = star.EndColor = GalleryKit.Colors.Green;

        var aim = kit.Own(new SceneObject("Aim")).AddComponent<LineRenderer>();
        // Aimer writes indices 0 and 1, so the count must be at least two.
        aim.PositionCount = 2;
        aim.StartWidth = 0.15f;
        aim.EndWidth = 0.02f;
        aim.StartColor = GalleryKit.Colors.Fill;
        aim.EndColor = GalleryKit.Colors.Fill.WithAlpha(0);
        aim.SortingOrder = 10;
        aim.SceneObject.AddComponent<Aimer>();

        var laser = kit.Node("Laser", area, 1300, 600, 0, 0).SceneObject.AddComponent<UILineRenderer>();
        laser.Points = [new Vector2(0, 0), new Vector2(150, 120), new Vector2(300, 0), new Vector2(450, 120)];
        laser.StartWidth = 30;
        laser.EndWidth = 4;
        laser.StartColor = GalleryKit.Colors.Gold;
        laser.EndColor = GalleryKit.Colors.Accent;

        kit.Label("Caption", area, 40, 860, 1800, 60, "a wave with a width curve, a closed star, an aim line from the left to the pointer, a UI line (right)", 32);
    }

    /// <summary>Keeps its line a moving sine wave across the screen's middle.</summary>
    public sealed class Waver : ScriptComponent
    {
        /// <inheritdoc />
        protected override void Update()
        {
            var line = GetComponent<LineRenderer>()!;
            var t = Time.CurrentTime;
            for (var i = 0; i < line.PositionCount; i++)
            {
                // Spreads the points evenly from x = -8 to x = 2: with 60 points, i = 59 gives -8
                // + 590 / 59 = 2. At least two points are needed, since the divisor is the count
                // less one.
                var x = -8f + (i * 10f / (line.PositionCount - 1));
                // The height swings 1.2 either side of -1.5, from -2.7 to -0.3; adding time to the
                // phase makes the wave travel left.
                line.SetPosition(i, new Vector3(x, -1.5f + (MathF.Sin((x * 1.3f) + (t * 3f)) * 1.2f), 0));
            }
        }
    }

    /// <summary>Points its line from the left edge toward the pointer, as a cannon's aim line would.</summary>
    public sealed class Aimer : ScriptComponent
    {
        /// <inheritdoc />
        protected override void Update()
        {
            var line = GetComponent<LineRenderer>()!;
            var from = new Vector3(-8, -4, 0);
            // Without a main camera or a pointer the line aims at the fixed point (0, 3).
            var target = Camera.Main is { } camera && Shoal.Engine.Input.HasPointer
                ? camera.ScreenToWorldPoint(new Vector3(Shoal.Engine.Input.PointerPosition, 0))
                : new Vector3(0, 3, 0);
            line.SetPosition(0, from);
            // Only X and Y are taken from the converted point; Z is held at 0 so the line stays in
            // the plane of its start.
            line.SetPosition(1, new Vector3(target.X, target.Y, 0));
        }
    }
}
