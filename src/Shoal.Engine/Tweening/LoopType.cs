namespace Shoal.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart = 0,

    /// <summary>Plays backwards every other loop.</summary>
    Yoyo = 1,

    /// <summary>Continues from where the loop ended, adding the change again.</summary>
    Incremental = 2,
}
