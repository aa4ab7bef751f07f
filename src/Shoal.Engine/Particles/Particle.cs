using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// One live particle as its system computed it this frame: where it is (in the system's space,
/// see <see cref="ParticleSystem.SimulationSpace"/>), how it moves, its size, colour and sheet frame.
/// </summary>
public struct Particle
{
    /// <summary>Where it was emitted.</summary>
    public Vector2 Origin;

    /// <summary>Its velocity when emitted (units a second).</summary>
    public Vector2 StartVelocity;

    /// <summary>Its size when emitted.</summary>
    public float StartSize;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Where it is now.</summary>
    public Vector2 Position;

    /// <summary>Its velocity now.</summary>
    public Vector2 Velocity;

    /// <summary>Its size now (width and height of its quad).</summary>
    public float Size;

    /// <summary>Its colour now.</summary>
    public Color Color;

    /// <summary>The sheet frame it shows now.</summary>
    public int Frame;
}
