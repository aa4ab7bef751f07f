namespace Shoal.Engine;

/// <summary>A 3D shape that physics ray casts can hit (by layer mask).</summary>
public abstract class Collider : ScriptComponent
{
    private static List<Collider> Live => EngineInstance.Current.LiveColliders;

    /// <summary>The shape's centre in local units.</summary>
    public System.Numerics.Vector3 Center { get; set; }

    internal static List<Collider> Registered => Live;

    /// <summary>The nearest hit of a world ray within a distance, or false.</summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out float distance, out System.Numerics.Vector3 normal);

    /// <inheritdoc />
    protected override void OnEnable() => Live.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Live.Remove(this);
}
