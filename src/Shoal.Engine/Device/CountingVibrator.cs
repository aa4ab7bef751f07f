namespace Shoal.Engine.Device;

/// <summary>A device without a motor: vibrations are counted (so tests and the debug overlay can see them), nothing moves.</summary>
public sealed class CountingVibrator : IVibrator
{
    /// <summary>How many vibrations were asked for.</summary>
    public int Count { get; private set; }

    /// <inheritdoc />
    public void Vibrate() => Count++;
}
