namespace Shoal.Engine;

/// <summary>
/// Marks an object as a moving body whose colliders report contacts (bullets, nets). Bodies are
/// kinematic: scripts and tweens move them; there is no gravity, mass or bounce.
/// </summary>
public sealed class Rigidbody2D : ScriptComponent
{
    /// <summary>Always true: bodies are moved by code.</summary>
    public bool IsKinematic => true;
}
