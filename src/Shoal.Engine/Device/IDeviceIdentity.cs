namespace Shoal.Engine.Device;

/// <summary>The device's unique identifier.</summary>
public interface IDeviceIdentity
{
    /// <summary>A text that stays the same for this device (installation) across runs.</summary>
    string UniqueIdentifier { get; }
}
