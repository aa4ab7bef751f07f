namespace Shoal.Engine.Device;

/// <summary>The device's vibration motor.</summary>
public interface IVibrator
{
    /// <summary>Vibrates once, briefly.</summary>
    void Vibrate();
}
