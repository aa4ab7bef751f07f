using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// Draws a sprite: stretched over the rectangle (<see cref="ImageType.Simple"/>), nine-sliced by the
/// sprite's border (<see cref="ImageType.Sliced"/>), or partly by <see cref="FillAmount"/>
/// (<see cref="ImageType.Filled"/>: horizontal, vertical or radial, for progress bars and timers).
/// Without a sprite it draws a plain quad in its colour.
/// </summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;

    /// <summary>How an image is drawn.</summary>
    public enum ImageType
    {
        /// <summary>The whole sprite over the whole rectangle.</summary>
        Simple = 0,

        /// <summary>Nine slices: corners keep their size, edges and centre stretch.</summary>
        Sliced = 1,

        /// <summary>A part of the sprite, by fill method and amount.</summary>
        Filled = 3,
    }

    /// <summary>The sprite drawn.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>How the sprite is drawn.</summary>
    public ImageType Type
    {
        get => _type;
        set => SetField(ref _type, value);
    }

    /// <summary>Keeps the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetField(ref _preserveAspect, value);
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => SetField(ref _fillCenter, value);
    }

    /// <summary>How a filled image fills.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetField(ref _fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetField(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Whether a radial fill sweeps clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetField(ref _fillClockwise, value);
    }

    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> by method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => SetField(ref _fillOrigin, value);
    }

    /// <inheritdoc />
    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference <= 0f ? 1f : spritePpu / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size over <see cref="PixelsPerUnit"/>.</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rect)
        {
            return;
        }

        var size = _sprite.Rect.Size / PixelsPerUnit;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh, Rect rect)
    {
        var color = Color32.FromColor(Color);
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f);
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.HasBorder:
            {
                var border = _sprite.Border;
                var tex = _sprite.Texture;
                var borderUv = new Vector4(border.X / tex.Width, border.Y / tex.Height, border.Z / tex.Width, border.W / tex.Height);
                ImageGeometry.Sliced(vh, rect, uv, border / PixelsPerUnit, borderUv, _fillCenter, color);
                break;
            }

            case ImageType.Filled:
            {
                var r = _preserveAspect && _sprite is not null ? ImageGeometry.PreserveAspect(rect, _sprite.Rect.Size, pivot) : rect;
                ImageGeometry.Filled(vh, r, uv, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise, color);
                break;
            }

            default:
            {
                var r = _preserveAspect && _sprite is not null ? ImageGeometry.PreserveAspect(rect, _sprite.Rect.Size, pivot) : rect;
                ImageGeometry.Simple(vh, r, uv, color);
                break;
            }
        }
    }

    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
