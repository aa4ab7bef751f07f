using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.UI;

/// <summary>
/// Custom geometry inside a canvas: triangles over a list of vertices in the rect transform's local
/// space (canvas pixels, the pivot at 0,0), with texture coordinates and colours per vertex (white
/// and (0,0) when left out), tinted by <see cref="Graphic.Color"/>. Sorts, clips and fades like any
/// graphic. A mesh whose lists do not fit together draws nothing and says why in the log.
/// </summary>
public sealed class UIMesh : Graphic
{
    private Vector2[] _vertices = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private Texture2D? _texture;
    private string? _reported;

    /// <summary>The vertex positions.</summary>
    public Vector2[] Vertices
    {
        get => _vertices;
        set => Set(ref _vertices, value);
    }

    /// <summary>Three vertex indices a triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set => Set(ref _triangles, value);
    }

    /// <summary>Texture coordinates, one a vertex, or none.</summary>
    public Vector2[] Uvs
    {
        get => _uvs;
        set => Set(ref _uvs, value);
    }

    /// <summary>Colours, one a vertex, or none.</summary>
    public Color[] Colors
    {
        get => _colors;
        set => Set(ref _colors, value);
    }

    /// <summary>The texture sampled (null: plain colour).</summary>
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

    /// <summary>Replaces the whole mesh at once, checked first: on a mistake nothing changes and the error says what.</summary>
    public void SetMesh(Vector2[] vertices, int[] triangles, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        uvs ??= Array.Empty<Vector2>();
        colors ??= Array.Empty<Color>();
        if (Problem(vertices, triangles, uvs, colors) is { } problem)
        {
            throw new ArgumentException(problem);
        }

        _vertices = vertices;
        _triangles = triangles;
        _uvs = uvs;
        _colors = colors;
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        if (Problem(_vertices, _triangles, _uvs, _colors) is { } problem)
        {
            if (problem != _reported)
            {
                _reported = problem;
                Log.Error($"The mesh of \"{Name}\" is not drawn: {problem}");
            }

            return;
        }

        _reported = null;
        var tint = Color;
        for (var i = 0; i < _vertices.Length; i++)
        {
            var c = _colors.Length > 0 ? _colors[i] * tint : tint;
            vh.AddVert(new UIVertex(_vertices[i], Color32.FromColor(c), _uvs.Length > 0 ? _uvs[i] : Vector2.Zero));
        }

        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            vh.AddTriangle(_triangles[i], _triangles[i + 1], _triangles[i + 2]);
        }
    }

    private static string? Problem(Vector2[] vertices, int[] triangles, Vector2[] uvs, Color[] colors)
    {
        if (triangles.Length % 3 != 0)
        {
            return $"{triangles.Length} triangle indices are not a whole number of triangles";
        }

        if (uvs.Length != 0 && uvs.Length != vertices.Length)
        {
            return $"{uvs.Length} texture coordinates for {vertices.Length} vertices";
        }

        if (colors.Length != 0 && colors.Length != vertices.Length)
        {
            return $"{colors.Length} colours for {vertices.Length} vertices";
        }

        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length)
            {
                return $"triangle index {triangles[i]} (at {i}) is not one of the {vertices.Length} vertices";
            }
        }

        return null;
    }

    private void Set<T>(ref T[] field, T[] value)
    {
        field = value ?? Array.Empty<T>();
        SetVerticesDirty();
    }
}
