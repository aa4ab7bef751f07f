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
    private static Material? _defaultMaterial;
    private readonly DrawVertex[] _screen = new DrawVertex[4];
    private Matrix4x4 _screenMatrix;
    private Sprite? _screenSprite;
    private Color _screenColor;
    private bool _screenFlipX;
    private bool _screenFlipY;
    private bool _screenValid;
    private int _screenTransformStamp = -1;
    private int _screenCameraStamp = -1;

    /// <summary>The material sprites use unless given one ("Sprites/Default").</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Find(Shader.SpriteDefaultName)!);

    /// <summary>The sprite drawn (nothing without one).</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            Rendering.RenderChanges.Bump();
        }
    }

    private Sprite? _sprite;

    /// <summary>The tint.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Rendering.RenderChanges.Bump();
        }
    }

    private Color _color = Color.White;

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            Rendering.RenderChanges.Bump();
        }
    }

    private bool _flipX;

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            Rendering.RenderChanges.Bump();
        }
    }

    private bool _flipY;

    /// <inheritdoc />
    public override Material MaterialForRendering => Material ?? DefaultMaterial;

    /// <summary>The sprite's rectangle in local space (world units), or empty without a sprite.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is not { } s)
            {
                return default;
            }

            var size = s.WorldSize;
            return new Rect(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <inheritdoc />
    internal override void Emit(DrawList list, in Matrix4x4 worldToScreen, int cameraStamp)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0f)
        {
            return;
        }

        var t = Transform;
        if (!_screenValid || t._changeStamp != _screenTransformStamp || cameraStamp != _screenCameraStamp
            || !ReferenceEquals(sprite, _screenSprite) || Color != _screenColor || FlipX != _screenFlipX || FlipY != _screenFlipY)
        {
            var m = t.LocalToWorldMatrix * worldToScreen;
            if (!_screenValid || m != _screenMatrix || !ReferenceEquals(sprite, _screenSprite) || Color != _screenColor || FlipX != _screenFlipX || FlipY != _screenFlipY)
            {
                Build(sprite, m);
            }

            _screenTransformStamp = t._changeStamp;
            _screenCameraStamp = cameraStamp;
        }

        list.BeginCommand(DrawKind.Quads, sprite.Texture, MaterialForRendering, null, default, false, this);
        _screen.AsSpan().CopyTo(list.AddVertices(4));
        list.EndCommand();
    }

    private void Build(Sprite sprite, in Matrix4x4 m)
    {
        var b = LocalBounds;
        var uv = sprite.UvRect;
        var u0 = FlipX ? uv.XMax : uv.XMin;
        var u1 = FlipX ? uv.XMin : uv.XMax;
        var v0 = FlipY ? uv.YMax : uv.YMin;
        var v1 = FlipY ? uv.YMin : uv.YMax;
        var c = Color32.FromColor(Color);
        _screen[0] = new DrawVertex(Project(new Vector2(b.XMin, b.YMin), m), new Vector2(u0, v0), c);
        _screen[1] = new DrawVertex(Project(new Vector2(b.XMin, b.YMax), m), new Vector2(u0, v1), c);
        _screen[2] = new DrawVertex(Project(new Vector2(b.XMax, b.YMax), m), new Vector2(u1, v1), c);
        _screen[3] = new DrawVertex(Project(new Vector2(b.XMax, b.YMin), m), new Vector2(u1, v0), c);
        _screenMatrix = m;
        _screenSprite = sprite;
        _screenColor = Color;
        _screenFlipX = FlipX;
        _screenFlipY = FlipY;
        _screenValid = true;
    }

    private static Vector2 Project(Vector2 p, in Matrix4x4 m) => new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
}
