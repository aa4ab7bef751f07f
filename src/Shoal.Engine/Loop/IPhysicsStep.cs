namespace Shoal.Engine;

/// <summary>
/// The physics of one fixed step: moves bodies and reports trigger and collision contacts to
/// components. Plug one in with <see cref="FrameLoop.Physics"/>; it runs once per fixed step, right
/// after the FixedUpdate callbacks of that step.
/// </summary>
public interface IPhysicsStep
{
    /// <summary>Simulates one fixed step of <paramref name="fixedDeltaTime"/> seconds.</summary>
    void Step(float fixedDeltaTime);
}
