using Shoal.Desktop.CommandLine;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.Rendering;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The frame loop without a window, GPU, display or audio device: the engine's null and
/// in-memory backends. For servers, CI and scripted runs (<c>--headless --frames N</c>).
/// </summary>
public sealed class HeadlessHost : AppHost
{
    /// <summary>Creates the host.</summary>
    public HeadlessHost(DesktopOptions options)
        : base(options)
    {
    }

    /// <inheritdoc />
    protected override IInputDevice CreateInputDevice() => new ManualInputDevice { HasPointer = false };

    /// <inheritdoc />
    protected override IDrawListBackend? CreateDrawListBackend() => null;

    /// <inheritdoc />
    protected override IAudioBackend CreateAudioBackend() => new SilentAudioBackend();

    /// <inheritdoc />
    protected override IClipboard CreateClipboard() => new MemoryClipboard();

    /// <inheritdoc />
    protected override IPlatformServices CreatePlatformServices() => new RecordingPlatformServices();
}
