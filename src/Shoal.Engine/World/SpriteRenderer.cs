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
    [ProcessLifetime("a default made once")]
    private static Material? _defaultMaterial;

    // The quad in local space (corners, texture coordinates, colour), rebuilt when the sprite,
    // colour or flips change; its screen copy is rebuilt when the transform or camera moves.
    // What every frame reads sits together in _state.
    private readonly DrawVertex[] _screen = new DrawVertex[4];
    private State _state = new() { Color = Color.White, TransformStamp = -1, CameraStamp = -1 };
    private Rect _localBounds;
    private float _u0, _u1, _v0, _v1;
    private Color32 _color32;

    /// <summary>The material sprites use unless given one ("Sprites/Default").</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Find(Shader.SpriteDefaultName)!);

    /// <summary>The sprite drawn (nothing without one).</summary>
    public Sprite? Sprite
    {
        get => _state.Sprite;
        set
        {
            _state.Sprite = value;
            LocalChanged();
        }
    }

    /// <summary>The tint.</summary>
    public Color Color
    {
        get => _state.Color;
        set
        {
            _state.Color = value;
            LocalChanged();
        }
    }

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            LocalChanged();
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
            LocalChanged();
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
    internal override int DrawnVertexCount => _state.Sprite is not null && _state.Color.A > 0f ? 4 : 0;

    /// <inheritdoc />
    internal override int RefreshScreen(Transform transform, in Matrix4x4 worldToScreen, int cameraStamp)
    {
        ref var s = ref _state;
        var sprite = s.Sprite!;
        if (!s.LocalValid || s.TextureVersion != sprite.Texture.Version)
        {
            BuildLocal(sprite);
        }

        if (!s.ScreenValid || transform._changeStamp != s.TransformStamp || cameraStamp != s.CameraStamp)
        {
            Project(transform.LocalToWorldMatrix * worldToScreen);
            s.TransformStamp = transform._changeStamp;
            s.CameraStamp = cameraStamp;
        }

        return s.Version;
    }

    /// <inheritdoc />
    internal override void WriteTo(DrawList list, int command, int firstVertex)
    {
        ref var c = ref list.CommandAt(command);
        c.Kind = DrawKind.Quads;
        c.Texture = _state.Sprite!.Texture;
        c.Material = MaterialForRendering;
        c.Font = null;
        c.ClipRect = default;
        c.HasClip = false;
        c.FirstVertex = firstVertex;
        c.VertexCount = 4;
        c.FirstIndex = 0;
        c.IndexCount = 0;
        c.FirstGlyph = 0;
        c.GlyphCount = 0;
        c.Source = this;
        _screen.AsSpan().CopyTo(list.VertexSlots(firstVertex, 4));
    }

    /// <inheritdoc />
    private protected override void ScreenChanged() => _state.Version++;

    private void LocalChanged()
    {
        _state.LocalValid = false;
        RenderChanges.Changed(this);
    }

    private void BuildLocal(Sprite sprite)
    {
        _localBounds = LocalBounds;
        var uv = sprite.UvRect;
        _u0 = _flipX ? uv.XMax : uv.XMin;
        _u1 = _flipX ? uv.XMin : uv.XMax;
        _v0 = _flipY ? uv.YMax : uv.YMin;
        _v1 = _flipY ? uv.YMin : uv.YMax;
        _color32 = Color32.FromColor(_state.Color);
        _state.TextureVersion = sprite.Texture.Version; // a reloaded texture may change the sprite's texture coordinates
        _state.LocalValid = true;
        _state.ScreenValid = false;
    }

    private void Project(in Matrix4x4 m)
    {
        var b = _localBounds;
        var c = _color32;
        _screen[0] = new DrawVertex(Project(new Vector2(b.XMin, b.YMin), m), new Vector2(_u0, _v0), c);
        _screen[1] = new DrawVertex(Project(new Vector2(b.XMin, b.YMax), m), new Vector2(_u0, _v1), c);
        _screen[2] = new DrawVertex(Project(new Vector2(b.XMax, b.YMax), m), new Vector2(_u1, _v1), c);
        _screen[3] = new DrawVertex(Project(new Vector2(b.XMax, b.YMin), m), new Vector2(_u1, _v0), c);
        _state.ScreenValid = true;
        _state.Version++;
    }

    private static Vector2 Project(Vector2 p, in Matrix4x4 m) => new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    private struct State
    {
        public Sprite? Sprite;
        public Color Color;
        public int TransformStamp;  // of the transform the screen quad was built for
        public int CameraStamp;     // of the camera placement it was built for
        public int TextureVersion;  // of the sprite's texture when the local quad was built
        public int Version;         // grows whenever what the command carries changes
        public bool LocalValid;
        public bool ScreenValid;
    }
}
