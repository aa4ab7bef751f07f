namespace Shoal.Engine;

/// <summary>Where a particle system's particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>In the emitter's local space: they follow the emitter as it moves.</summary>
    Local,

    /// <summary>In world space: they stay where they were emitted when the emitter moves on (trails).</summary>
    World,
}
