using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>Turns its object about Z at a steady speed, on unscaled time (busy indicators keep turning while the game is paused).</summary>
public sealed class SpinRotation : ScriptComponent
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float DegreesPerSecond = -270f;

    /// <inheritdoc />
    protected override void Update()
    {
        var z = Transform.LocalEulerAngles.Z + (DegreesPerSecond * Time.UnscaledDeltaTime);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, z % 360f);
    }
}
