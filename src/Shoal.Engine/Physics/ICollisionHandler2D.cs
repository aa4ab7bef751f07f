namespace Shoal.Engine;

/// <summary>A component that hears about collision (non-trigger) contacts of its object's 2D colliders.</summary>
public interface ICollisionHandler2D
{
    /// <summary>A collision started.</summary>
    void OnCollisionEnter2D(Collision2D collision);

    /// <summary>A collision goes on (every fixed step).</summary>
    void OnCollisionStay2D(Collision2D collision);

    /// <summary>A collision ended.</summary>
    void OnCollisionExit2D(Collision2D collision);
}
