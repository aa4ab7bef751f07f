namespace Shoal.Engine;

/// <summary>A number of particles emitted at once, at a time of the system's cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;

    /// <summary>How many particles.</summary>
    public int Count = 10;
}
