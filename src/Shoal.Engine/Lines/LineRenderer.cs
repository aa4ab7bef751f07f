using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine;

/// <summary>
/// Draws a line through points in the world, as triangles: the width and colour change along it
/// (<see cref="StartWidth"/>/<see cref="EndWidth"/> or <see cref="WidthCurve"/>, times
/// <see cref="WidthMultiplier"/>; <see cref="StartColor"/>/<see cref="EndColor"/>), corners are
/// mitred, and <see cref="Loop"/> closes it. Points are in world units, in world space or (with
/// <see cref="UseWorldSpace"/> off) in the object's local space; only x and y are drawn. Sorted
/// with the other world renderers; an aim or laser line is one of these.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly LineStyle _style = new();
    private Vector2[] _points = [];
    private Vector3[] _positions = [];
    private int _count;
    private bool _loop;
    private bool _useWorldSpace = true;
    private Texture2D? _texture;

    /// <summary>The number of points; raising it adds points at the origin, lowering it drops the last ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxPositions);
            if (value > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
                Array.Resize(ref _points, _positions.Length);
            }

            for (var i = _count; i < value; i++)
            {
                _positions[i] = Vector3.Zero;
                _points[i] = Vector2.Zero;
            }

            _count = value;
            Changed();
        }
    }

    /// <summary>The most points a line takes.</summary>
    public const int MaxPositions = 16384;

    /// <summary>Whether the points are in world space (true, the default) or in the object's local space.</summary>
    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set
        {
            _useWorldSpace = value;
            Changed();
        }
    }

    /// <summary>Whether the last point joins the first.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Changed();
        }
    }

    /// <summary>The width at the first point, in world units.</summary>
    public float StartWidth
    {
        get => _style.StartWidth;
        set
        {
            _style.StartWidth = value;
            Changed();
        }
    }

    /// <summary>The width at the last point.</summary>
    public float EndWidth
    {
        get => _style.EndWidth;
        set
        {
            _style.EndWidth = value;
            Changed();
        }
    }

    /// <summary>Every width is multiplied by this.</summary>
    public float WidthMultiplier
    {
        get => _style.WidthMultiplier;
        set
        {
            _style.WidthMultiplier = value;
            Changed();
        }
    }

    /// <summary>
    /// The width over the share of the line's length (0 at the start, 1 at the end) instead of the
    /// start and end widths; null (or a curve without keys) for those. Set it again after changing its keys.
    /// </summary>
    public AnimationCurve? WidthCurve
    {
        get => _style.WidthCurve;
        set
        {
            _style.WidthCurve = value;
            Changed();
        }
    }

    /// <summary>The colour at the first point.</summary>
    public Color StartColor
    {
        get => _style.StartColor;
        set
        {
            _style.StartColor = value;
            Changed();
        }
    }

    /// <summary>The colour at the last point.</summary>
    public Color EndColor
    {
        get => _style.EndColor;
        set
        {
            _style.EndColor = value;
            Changed();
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
    public override Material MaterialForRendering => Material ?? SpriteRenderer.DefaultMaterial;

    /// <summary>The point at <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    /// <summary>Moves the point at <paramref name="index"/>.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
        _points[index] = Finite(position);
        Changed();
    }

    /// <summary>Replaces every point (the count becomes the array's length).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        PositionCount = positions.Length;
        for (var i = 0; i < positions.Length; i++)
        {
            _positions[i] = positions[i];
            _points[i] = Finite(positions[i]);
        }

        Changed();
    }

    /// <summary>A copy of the points.</summary>
    public Vector3[] GetPositions() => _positions.AsSpan(0, _count).ToArray();

    /// <inheritdoc />
    protected internal override int VertexCount => LineGeometry.VertexCount(_count, _loop);

    /// <inheritdoc />
    protected internal override int IndexCount => LineGeometry.IndexCount(_count, _loop);

    /// <inheritdoc />
    protected internal override Texture2D? MainTexture => _texture;

    /// <inheritdoc />
    protected internal override bool VerticesInWorldSpace => _useWorldSpace;

    /// <inheritdoc />
    protected internal override void FillVertices(Span<DrawVertex> vertices) =>
        LineGeometry.WriteVertices(_points.AsSpan(0, _count), _loop, _style, Color.White, vertices);

    /// <inheritdoc />
    protected internal override void FillIndices(Span<int> indices) => LineGeometry.WriteIndices(_count, _loop, indices);

    // A point that is not a number would spread NaN over the whole line's triangles: it draws at the origin.
    private static Vector2 Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) ? new Vector2(p.X, p.Y) : Vector2.Zero;

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        }
    }

    private void Changed() => Invalidate(Invalidation.Geometry);
}
