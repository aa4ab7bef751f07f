using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine;

/// <summary>
/// Draws a sprite in the world: its size is the sprite's pixel size over its pixels per unit,
/// placed by the sprite's pivot at the object's position, tinted by <see cref="Color"/>, mirrored
/// by <see cref="FlipX"/> and <see cref="FlipY"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX;
    private bool _flipY;

    /// <summary>The material sprites use unless given one ("Sprites/Default").</summary>
    public static Material DefaultMaterial => DrawDefaults.Current.SpriteMaterial;

    /// <summary>The sprite drawn (nothing without one).</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            Invalidate(Invalidation.Geometry | Invalidation.Material);
        }
    }

    /// <summary>The tint.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Invalidate(Invalidation.Colour);
        }
    }

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            Invalidate(Invalidation.Geometry);
        }
    }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            Invalidate(Invalidation.Geometry);
        }
    }

    /// <inheritdoc />
    public override Material MaterialForRendering => Material ?? DefaultMaterial;

    /// <summary>The sprite's rectangle in local space (world units), or empty without a sprite.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (_sprite is not { } s)
            {
                return default;
            }

            var size = s.WorldSize;
            return new Rect(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <inheritdoc />
    protected internal override int VertexCount => _sprite is not null && _color.A > 0f ? 4 : 0;

    /// <inheritdoc />
    protected internal override Texture2D? MainTexture => _sprite?.Texture;

    /// <inheritdoc />
    /// <remarks>A reloaded texture may change the sprite's texture coordinates.</remarks>
    protected internal override int ContentStamp => _sprite?.Texture.Version ?? 0;

    /// <inheritdoc />
    protected internal override void FillVertices(Span<DrawVertex> vertices)
    {
        var sprite = _sprite!;
        var b = LocalBounds;
        var uv = sprite.UvRect;
        var u0 = _flipX ? uv.XMax : uv.XMin;
        var u1 = _flipX ? uv.XMin : uv.XMax;
        var v0 = _flipY ? uv.YMax : uv.YMin;
        var v1 = _flipY ? uv.YMin : uv.YMax;
        var c = Color32.FromColor(_color);
        vertices[0] = new DrawVertex(new Vector2(b.XMin, b.YMin), new Vector2(u0, v0), c);
        vertices[1] = new DrawVertex(new Vector2(b.XMin, b.YMax), new Vector2(u0, v1), c);
        vertices[2] = new DrawVertex(new Vector2(b.XMax, b.YMax), new Vector2(u1, v1), c);
        vertices[3] = new DrawVertex(new Vector2(b.XMax, b.YMin), new Vector2(u1, v0), c);
    }
}
