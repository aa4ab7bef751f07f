using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Follows another object: every frame it takes <see cref="SyncTarget"/>'s world position and,
/// with two transforms in <see cref="SyncAngles"/>, turns about Z by the angle between the line
/// from the second to the first and the up direction, less 90 degrees.
/// </summary>
public sealed class SyncSceneObject : ScriptComponent
{
    /// <summary>The object whose position is copied, or null.</summary>
    [TemplateField("syncTarget")]
    public SceneObject? SyncTarget;

    /// <summary>Two transforms whose joining line gives the angle (more are ignored).</summary>
    [TemplateField("syncAngles")]
    public List<Transform?> SyncAngles = new();

    /// <inheritdoc />
    protected override void Update()
    {
        if (EngineObject.IsAlive(SyncTarget))
        {
            Transform.Position = SyncTarget!.Transform.Position;
        }

        if (SyncAngles.Count >= 2 && EngineObject.IsAlive(SyncAngles[0]) && EngineObject.IsAlive(SyncAngles[1]))
        {
            var delta = SyncAngles[0]!.Position - SyncAngles[1]!.Position;
            var v = new Vector2(delta.X, delta.Y);
            var a = UnsignedAngle(v, Vector2.UnitY);
            Transform.LocalEulerAngles = new Vector3(0f, 0f, a - 90f);
        }
    }

    // Degrees between two directions, 0..180; 0 when either has no length.
    private static float UnsignedAngle(Vector2 from, Vector2 to)
    {
        var lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
