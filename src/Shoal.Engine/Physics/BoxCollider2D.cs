using System.Numerics;

namespace Shoal.Engine;

/// <summary>A rectangle centred on the offset, turned and scaled with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape2D WorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Size / 2f;
        var o = Offset;
        return Shape2D.Polygon(
            ToWorld(m, o + new Vector2(-h.X, -h.Y)),
            ToWorld(m, o + new Vector2(-h.X, h.Y)),
            ToWorld(m, o + new Vector2(h.X, h.Y)),
            ToWorld(m, o + new Vector2(h.X, -h.Y)));
    }
}
