using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// A region of a texture drawn as a picture: its rectangle in pixels (from the bottom-left),
/// its pivot (normalized inside the rectangle), its nine-slice border in pixels (left, bottom,
/// right, top) and how many pixels make one world unit.
/// </summary>
public sealed class Sprite : IAsset
{
    private string? _assetName;
    /// <summary>Creates a sprite; prefer <see cref="Create"/>, which checks the rectangle.</summary>
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    /// <summary>The name the asset was loaded under (its resource or bundle path); its name when made in code.</summary>
    public string AssetName
    {
        get => _assetName ?? Name;
        set => _assetName = value;
    }

    /// <summary>The asset's name.</summary>
    public string Name { get; set; }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle inside the texture, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot, normalized inside <see cref="Rect"/> ((0.5, 0.5) is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixels per world unit (100 unless set).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The nine-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    /// <summary>True when any border is set, so the sprite can be drawn sliced.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The rectangle as texture coordinates (0..1).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => Rect.Size / PixelsPerUnit;

    /// <summary>Makes a sprite from a region of a texture.</summary>
    /// <exception cref="ArgumentException">The rectangle is empty or not inside the texture, or the border does not fit.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException($"Sprite rectangle {rect} is not inside the texture {texture}.", nameof(rect));
        }

        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
        {
            throw new ArgumentException($"Sprite border {border} does not fit the rectangle {rect}.", nameof(border));
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.Name);
    }

    /// <summary>A sprite covering a whole texture with a centred pivot.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    /// <inheritdoc />
    public override string ToString() => $"Sprite {Name} {Rect}";
}
