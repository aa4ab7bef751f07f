using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// Marks an object as a moving body among the 3D colliders. Bodies are kinematic: code moves them
/// (directly, with <see cref="MovePosition"/>, or by a <see cref="Velocity"/> applied each fixed
/// step); there is no gravity, mass or bounce.
/// </summary>
public sealed class Rigidbody : ScriptComponent
{
    /// <summary>Always true: bodies are moved by code.</summary>
    public bool IsKinematic => true;

    /// <summary>World units per second the body moves by on each fixed step (zero: it stays).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The body's world position.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Moves the body to a world position.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (Velocity != Vector3.Zero)
        {
            Transform.Position += Velocity * Time.FixedDeltaTime;
        }
    }
}
