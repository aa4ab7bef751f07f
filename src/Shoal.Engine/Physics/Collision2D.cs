namespace Shoal.Engine;

/// <summary>A 2D collision as one side sees it: its own collider and the other one.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D own, Collider2D other)
    {
        OtherCollider = own;
        Collider = other;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's own collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}
