using Shoal.Desktop.CommandLine;
using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The frame loop without a window, GPU, display or audio device: the engine's null backends.
/// For servers, CI and scripted runs (<c>--headless --frames N</c>).
/// </summary>
public sealed class HeadlessHost : AppHost
{
    /// <summary>Creates the host.</summary>
    public HeadlessHost(DesktopOptions options)
        : base(options)
    {
    }

    /// <inheritdoc />
    protected override IInputSource CreateInputSource() => NullInputSource.Instance;

    /// <inheritdoc />
    protected override IRenderer CreateRenderer() => NullRenderer.Instance;

    /// <inheritdoc />
    protected override IPlatformServices CreatePlatformServices() => new RecordingPlatformServices();
}
