namespace Shoal.Engine.Device;

/// <summary>
/// The device's services in one place. Headless implementations are in place from the start;
/// the desktop host replaces them at start-up, tests may replace any of them.
/// </summary>
[ProcessLifetime("platform seams, installed at start-up")]
public static class DeviceServices
{
    private static IClipboard _clipboard = new MemoryClipboard();
    private static IVibrator _vibrator = new CountingVibrator();
    private static IDeviceIdentity _identity = new FileDeviceIdentity();

    /// <summary>The clipboard.</summary>
    public static IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The vibration motor.</summary>
    public static IVibrator Vibrator
    {
        get => _vibrator;
        set => _vibrator = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device identifier.</summary>
    public static IDeviceIdentity Identity
    {
        get => _identity;
        set => _identity = value ?? throw new ArgumentNullException(nameof(value));
    }
}
