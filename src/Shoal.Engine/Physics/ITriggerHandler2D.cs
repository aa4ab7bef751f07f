namespace Shoal.Engine;

/// <summary>A component that hears about trigger contacts of its object's 2D colliders.</summary>
public interface ITriggerHandler2D
{
    /// <summary>Another collider started to overlap.</summary>
    void OnTriggerEnter2D(Collider2D other);

    /// <summary>Another collider still overlaps (every fixed step).</summary>
    void OnTriggerStay2D(Collider2D other);

    /// <summary>Another collider stopped overlapping (or went away).</summary>
    void OnTriggerExit2D(Collider2D other);
}
