namespace Shoal.Engine.UI;

/// <summary>Draws a texture (a QR code, a render, a downloaded picture) over the rectangle, the <see cref="UvRect"/> part of it.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => _texture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        if (_texture is null || RectTransform is not { } rect)
        {
            return;
        }

        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect) => vh.AddRect(rect, _uvRect, Color32.FromColor(Color));
}
