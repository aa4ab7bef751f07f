namespace Shoal.Engine;

/// <summary>A circle (its radius scaled by the larger of the object's X and Y scales).</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override Shape2D WorldShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var scale = Transform.LossyScale;
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return Shape2D.Circle(ToWorld(m, Offset), Radius * s);
    }
}
