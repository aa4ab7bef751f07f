using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

/// <summary>
/// A line inside a canvas, drawn as triangles like the world's <see cref="LineRenderer"/>: points
/// in the rect transform's local space (canvas pixels, the pivot at 0,0), width in canvas pixels
/// changing along it (start and end widths or a curve over the share of its length, times a
/// multiplier), colour from <see cref="StartColor"/> to <see cref="EndColor"/> tinted by
/// <see cref="Graphic.Color"/>, mitred corners, optionally closed. Sorts, clips and fades like any graphic.
/// </summary>
public sealed class UILineRenderer : Graphic
{
    private readonly LineStyle _style = new() { StartWidth = 4f, EndWidth = 4f };
    private Vector2[] _points = [];
    private DrawVertex[] _vertices = [];
    private int[] _indices = [];
    private bool _loop;
    private Texture2D? _texture;

    /// <summary>
    /// The points; setting copies them (points that are not numbers draw at the pivot). Setting the
    /// same points again changes nothing, so a line pointed every frame is only rebuilt when it moves.
    /// </summary>
    public Vector2[] Points
    {
        get => [.. _points];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value.Length, LineRenderer.MaxPositions);
            var same = value.Length == _points.Length;
            for (var i = 0; same && i < value.Length; i++)
            {
                same = Finite(value[i]) == _points[i];
            }

            if (same)
            {
                return;
            }

            if (_points.Length != value.Length)
            {
                _points = new Vector2[value.Length];
            }

            for (var i = 0; i < value.Length; i++)
            {
                _points[i] = Finite(value[i]);
            }

            SetVerticesDirty();
        }
    }

    /// <summary>The number of points.</summary>
    public int PositionCount => _points.Length;

    /// <summary>Whether the last point joins the first.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The width at the first point, in canvas pixels.</summary>
    public float StartWidth
    {
        get => _style.StartWidth;
        set
        {
            _style.StartWidth = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The width at the last point.</summary>
    public float EndWidth
    {
        get => _style.EndWidth;
        set
        {
            _style.EndWidth = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Every width is multiplied by this.</summary>
    public float WidthMultiplier
    {
        get => _style.WidthMultiplier;
        set
        {
            _style.WidthMultiplier = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The width over the share of the length (0 to 1) instead of the start and end widths; null for those. Set it again after changing its keys.</summary>
    public AnimationCurve? WidthCurve
    {
        get => _style.WidthCurve;
        set
        {
            _style.WidthCurve = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour at the first point (times <see cref="Graphic.Color"/>).</summary>
    public Color StartColor
    {
        get => _style.StartColor;
        set
        {
            _style.StartColor = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour at the last point (times <see cref="Graphic.Color"/>).</summary>
    public Color EndColor
    {
        get => _style.EndColor;
        set
        {
            _style.EndColor = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture stretched along the line (null: plain colour).</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            Invalidate(Invalidation.Material);
        }
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => _texture;

    /// <summary>Moves the point at <paramref name="index"/>.</summary>
    public void SetPosition(int index, Vector2 position)
    {
        if ((uint)index >= (uint)_points.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_points.Length} points.");
        }

        _points[index] = Finite(position);
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var count = LineGeometry.VertexCount(_points.Length, _loop);
        if (count == 0)
        {
            return;
        }

        // Kept between rebuilds: a line that moves every frame allocates only when it gets longer.
        if (_vertices.Length < count)
        {
            _vertices = new DrawVertex[count];
        }

        var indexCount = LineGeometry.IndexCount(_points.Length, _loop);
        if (_indices.Length < indexCount)
        {
            _indices = new int[indexCount];
        }

        var vertices = _vertices.AsSpan(0, count);
        var indices = _indices.AsSpan(0, indexCount);
        LineGeometry.WriteVertices(_points, _loop, _style, Color, vertices);
        LineGeometry.WriteIndices(_points.Length, _loop, indices);
        var first = vh.VertexCount;
        foreach (var v in vertices)
        {
            vh.AddVert(new UIVertex(v.Position, v.Color, v.Uv));
        }

        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            vh.AddTriangle(first + indices[i], first + indices[i + 1], first + indices[i + 2]);
        }
    }

    private static Vector2 Finite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) ? p : Vector2.Zero;
}
