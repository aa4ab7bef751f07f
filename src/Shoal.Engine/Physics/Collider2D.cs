using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// A 2D shape for contacts in the XY plane. Two colliders touch when their shapes overlap and at
/// least one of them belongs to an object with a <see cref="Rigidbody2D"/> (at or above it); a
/// trigger on either side makes it a trigger contact, otherwise a collision contact. Components of
/// both objects that implement <see cref="ITriggerHandler2D"/> or <see cref="ICollisionHandler2D"/>
/// get enter, stay (every fixed step) and exit.
/// </summary>
public abstract class Collider2D : ScriptComponent
{
    private static List<Collider2D> Live => EngineInstance.Current.LiveColliders2D;

    /// <summary>True for a trigger: it reports overlaps and never counts as a collision.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's offset from the object's origin, in local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body that moves this collider, or null.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    internal static List<Collider2D> Registered => Live;

    /// <summary>The world-space shape as used for the overlap test.</summary>
    internal abstract Shape2D WorldShape();

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => Shape2D.Overlaps(WorldShape(), Shape2D.Circle(point, 0f));

    /// <summary>True when the two shapes overlap now.</summary>
    public bool IsTouching(Collider2D other) => Shape2D.Overlaps(WorldShape(), other.WorldShape());

    /// <inheritdoc />
    protected override void OnEnable() => Live.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>A local point of the object in world XY.</summary>
    internal Vector2 ToWorld(in Matrix4x4 m, Vector2 local) => new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);
}
