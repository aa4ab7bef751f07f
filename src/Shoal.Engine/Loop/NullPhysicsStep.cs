namespace Shoal.Engine;

/// <summary>A physics step that does nothing: scenes without physics.</summary>
public sealed class NullPhysicsStep : IPhysicsStep
{
    /// <summary>The shared instance.</summary>
    public static readonly NullPhysicsStep Instance = new();

    /// <inheritdoc />
    public void Step(float fixedDeltaTime)
    {
    }
}
