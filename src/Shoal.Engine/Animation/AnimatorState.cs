namespace Shoal.Engine;

/// <summary>A state of an animator controller: the clip it plays (or none) and how fast.</summary>
public sealed class AnimatorState
{
    /// <summary>A state playing <paramref name="clip"/>.</summary>
    public AnimatorState(string name, AnimationClip? clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
    }

    /// <summary>The state's name, unique in its controller.</summary>
    public string Name { get; }

    /// <summary>The clip played while the animator is in the state (null: nothing moves).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>How fast the clip plays (1: as keyed).</summary>
    public float Speed { get; set; } = 1f;
}
