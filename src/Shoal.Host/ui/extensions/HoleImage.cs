using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// A dim over its rectangle with a see-through hole — the tutorial highlight. Inside the hole
/// nothing is drawn and the pointer goes through to what lies below; outside, the dim catches it.
/// The hole is a rectangle or a circle at <see cref="HoleCenter"/> of <see cref="HoleSize"/> (local
/// canvas pixels, the pivot at 0,0), or, with a <see cref="Target"/>, wherever that element is
/// (grown by <see cref="HolePadding"/>), following it as it moves.
/// </summary>
public sealed class HoleImage : Graphic
{
    private HoleShape _shape;
    private Vector2 _holeCenter;
    private Vector2 _holeSize = new(200, 200);
    private float _holePadding;
    private int _segments = 48;
    private Rect _builtHole;

    /// <summary>A dim of 70 % black.</summary>
    public HoleImage()
    {
        Color = new Color(0, 0, 0, 0.7f);
    }

    /// <summary>The hole's shape.</summary>
    public HoleShape Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The hole's centre in local canvas pixels (used without a <see cref="Target"/>).</summary>
    public Vector2 HoleCenter
    {
        get => _holeCenter;
        set
        {
            _holeCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The hole's size in canvas pixels (used without a <see cref="Target"/>).</summary>
    public Vector2 HoleSize
    {
        get => _holeSize;
        set
        {
            _holeSize = Vector2.Max(value, Vector2.Zero);
            SetVerticesDirty();
        }
    }

    /// <summary>The element the hole shows; null uses <see cref="HoleCenter"/> and <see cref="HoleSize"/>.</summary>
    public RectTransform? Target { get; set; }

    /// <summary>Room added around the target on every side.</summary>
    public float HolePadding
    {
        get => _holePadding;
        set
        {
            _holePadding = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Segments of a circle's edge (a multiple of 8, at least 8).</summary>
    public int CircleSegments
    {
        get => _segments;
        set
        {
            _segments = Math.Max(8, value / 8 * 8);
            SetVerticesDirty();
        }
    }

    /// <summary>The hole now, in local canvas pixels (the pivot at 0,0).</summary>
    public Rect CurrentHole()
    {
        if (Target is { } target && !EngineObject.IsNull(target))
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            target.GetWorldCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var p = Transform.InverseTransformPoint(corners[i]);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }

            return Rect.MinMax(min.X - _holePadding, min.Y - _holePadding, max.X + _holePadding, max.Y + _holePadding);
        }

        return new Rect(_holeCenter.X - (_holeSize.X / 2), _holeCenter.Y - (_holeSize.Y / 2), _holeSize.X, _holeSize.Y);
    }

    /// <summary>True when a local point lies inside the hole.</summary>
    public bool HoleContains(Vector2 local)
    {
        var hole = CurrentHole();
        if (_shape == HoleShape.Rectangle)
        {
            return hole.Contains(local);
        }

        var radius = MathF.Min(hole.Width, hole.Height) / 2;
        return Vector2.DistanceSquared(local, hole.Center) <= radius * radius;
    }

    /// <inheritdoc />
    /// <remarks>Inside the hole the point is no hit: the pointer goes through to what lies below.</remarks>
    public override bool IsRaycastLocationValid(Vector2 screenPoint) =>
        RectTransform is not { } rect || !RectTransformUtility.ScreenPointToLocalPoint(rect, screenPoint, out var local) || !HoleContains(local);

    /// <inheritdoc />
    protected override void Update()
    {
        if (Target is not null && CurrentHole() != _builtHole)
        {
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var hole = CurrentHole();
        _builtHole = hole;
        var colour = Color32.FromColor(Color);
        if (_shape == HoleShape.Circle)
        {
            var radius = MathF.Min(hole.Width, hole.Height) / 2;
            var square = new Rect(hole.Center.X - radius, hole.Center.Y - radius, radius * 2, radius * 2);
            Around(vh, rect, square, colour);
            Ring(vh, square.Center, radius, colour);
        }
        else
        {
            Around(vh, rect, hole, colour);
        }
    }

    // The dim outside a rectangle hole: bands below and above it, and left and right of it.
    private static void Around(VertexHelper vh, Rect all, Rect hole, Color32 colour)
    {
        var x0 = Math.Clamp(hole.XMin, all.XMin, all.XMax);
        var x1 = Math.Clamp(hole.XMax, all.XMin, all.XMax);
        var y0 = Math.Clamp(hole.YMin, all.YMin, all.YMax);
        var y1 = Math.Clamp(hole.YMax, all.YMin, all.YMax);
        Band(vh, Rect.MinMax(all.XMin, all.YMin, all.XMax, y0), colour);
        Band(vh, Rect.MinMax(all.XMin, y1, all.XMax, all.YMax), colour);
        Band(vh, Rect.MinMax(all.XMin, y0, x0, y1), colour);
        Band(vh, Rect.MinMax(x1, y0, all.XMax, y1), colour);
    }

    private static void Band(VertexHelper vh, Rect r, Color32 colour)
    {
        if (r.Width > 0 && r.Height > 0)
        {
            vh.AddRect(r, new Rect(0, 0, 1, 1), colour);
        }
    }

    // The dim between a circle and the square around it, one quad a segment; segment ends at every
    // eighth of a turn fall on the square's corners, so each quad's outer edge lies on one side.
    private void Ring(VertexHelper vh, Vector2 centre, float radius, Color32 colour)
    {
        var step = MathF.Tau / _segments;
        for (var k = 0; k < _segments; k++)
        {
            var a0 = k * step;
            var a1 = (k + 1) * step;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var inner0 = centre + (d0 * radius);
            var inner1 = centre + (d1 * radius);
            var outer0 = centre + (d0 * radius / MathF.Max(MathF.Abs(d0.X), MathF.Abs(d0.Y)));
            var outer1 = centre + (d1 * radius / MathF.Max(MathF.Abs(d1.X), MathF.Abs(d1.Y)));
            vh.AddQuad(V(inner0, colour), V(outer0, colour), V(outer1, colour), V(inner1, colour));
        }
    }

    private static UIVertex V(Vector2 p, Color32 colour) => new(p, colour, Vector2.Zero);
}
