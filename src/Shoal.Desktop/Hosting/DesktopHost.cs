using Raylib_cs;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The frame loop in a native window: the window's renderer, mouse and keyboard, clipboard and
/// audio device. Opening it checks for a display first and throws
/// <see cref="DisplayUnavailableException"/> with the reason when there is none.
/// </summary>
public sealed class DesktopHost : AppHost
{
    /// <summary>The window title.</summary>
    public const string Title = "Shoal";

    private readonly RaylibWindow _window;
    private DesktopRenderer? _renderer;

    /// <summary>Opens the window for <paramref name="options"/>.</summary>
    public DesktopHost(DesktopOptions options, DisplayProbe? probe = null)
        : base(options)
    {
        _window = RaylibWindow.Open(options.Size, Title, probe ?? new DisplayProbe());
    }

    /// <summary>The window.</summary>
    public RaylibWindow Window => _window;

    /// <inheritdoc />
    protected override IInputSource CreateInputSource() => NullInputSource.Instance;

    /// <inheritdoc />
    protected override IRenderer CreateRenderer()
    {
        _renderer = new DesktopRenderer(_window, keepFrames: Options.ScreenshotPath is not null);
        return _renderer;
    }

    /// <inheritdoc />
    protected override IPlatformServices CreatePlatformServices() => new DesktopPlatformServices();

    /// <inheritdoc />
    protected override bool CloseRequested() => _window.CloseRequested;

    /// <inheritdoc />
    protected override void BeforeFrame() => Application.SetPaused(Raylib.IsWindowMinimized());

    /// <inheritdoc />
    protected override int AfterRun()
    {
        if (Options.ScreenshotPath is not { } path)
        {
            return ExitCodes.Success;
        }

        try
        {
            if (_renderer is null || !_renderer.SaveLastFrame(path))
            {
                Log.Error($"No screenshot written to \"{path}\": no frame was drawn");
                return ExitCodes.Failure;
            }
        }
        catch (IOException e)
        {
            Log.Error(e.Message);
            return ExitCodes.Failure;
        }

        return ExitCodes.Success;
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        _renderer?.Dispose();
        _window.Dispose();
    }
}
