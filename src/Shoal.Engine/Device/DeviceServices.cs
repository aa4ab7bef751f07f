namespace Shoal.Engine.Device;

/// <summary>
/// The device's services in one place. Headless implementations are in place from the start;
/// the desktop host replaces them at start-up, tests may replace any of them.
/// </summary>
public static class DeviceServices
{
    // The seams are installed at start-up and live for the process, in the engine's process object.
    private static Seams State => EngineProcess.Current.Get<Seams>();

    /// <summary>The clipboard.</summary>
    public static IClipboard Clipboard
    {
        get => State.Clipboard;
        set => State.Clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The vibration motor.</summary>
    public static IVibrator Vibrator
    {
        get => State.Vibrator;
        set => State.Vibrator = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device identifier.</summary>
    public static IDeviceIdentity Identity
    {
        get => State.Identity;
        set => State.Identity = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The installed services; headless ones until the host or a test installs its own.</summary>
    private sealed class Seams
    {
        public IClipboard Clipboard { get; set; } = new MemoryClipboard();

        public IVibrator Vibrator { get; set; } = new CountingVibrator();

        public IDeviceIdentity Identity { get; set; } = new FileDeviceIdentity();
    }
}
