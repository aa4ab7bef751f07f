using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Timing;
using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// Runs the engine's frame loop with one set of platform backends. The backends are chosen in
/// exactly one place: the factory hooks of the concrete host (<see cref="DesktopHost"/> with the
/// window, <see cref="HeadlessHost"/> without). The loop steps the engine, stops after
/// <see cref="DesktopOptions.Frames"/> frames or when the application quits, and holds each frame
/// to <see cref="Application.TargetFrameRate"/>.
/// </summary>
public abstract class AppHost : IDisposable
{
    private bool _disposed;

    /// <summary>Creates the host for <paramref name="options"/>.</summary>
    protected AppHost(DesktopOptions options)
    {
        Options = options;
    }

    /// <summary>What the host was asked to do.</summary>
    public DesktopOptions Options { get; }

    /// <summary>How many frames the last <see cref="Run"/> stepped.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Creates the engine, plugs in the backends, lets <paramref name="startContent"/> build the
    /// first scene, and runs frames until the application quits or the frame budget is spent.
    /// Runs on the calling thread, which becomes the main thread.
    /// </summary>
    public int Run(Action startContent)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var loop = new FrameLoop();
        loop.Input = CreateInputSource();
        loop.Renderer = CreateRenderer();
        Application.Platform = CreatePlatformServices();
        var pacer = new FramePacer(CreatePacingClock());
        startContent();

        FramesRun = 0;
        while (!Application.HasQuit)
        {
            if (CloseRequested())
            {
                Application.Quit();
                break;
            }

            BeforeFrame();
            if (!loop.Step())
            {
                break;
            }

            FramesRun++;
            if (Options.Frames is { } budget && FramesRun >= budget)
            {
                Application.Quit();
                break;
            }

            pacer.TargetFrameRate = Application.TargetFrameRate;
            pacer.WaitForNextFrame();
        }

        return AfterRun();
    }

    /// <summary>Releases the backends.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The input step of the frame loop.</summary>
    protected abstract IInputSource CreateInputSource();

    /// <summary>The renderer of the frame loop.</summary>
    protected abstract IRenderer CreateRenderer();

    /// <summary>The operating system's services: the clipboard and opening web addresses.</summary>
    protected abstract IPlatformServices CreatePlatformServices();

    /// <summary>The clock the frame pacing waits on.</summary>
    protected virtual IPacingClock CreatePacingClock() => new StopwatchPacingClock();

    /// <summary>True when the person asked to close the window: the application then quits.</summary>
    protected virtual bool CloseRequested() => false;

    /// <summary>Called before each frame (the desktop reports minimising as a pause here).</summary>
    protected virtual void BeforeFrame()
    {
    }

    /// <summary>Called once the loop has ended; returns the exit code.</summary>
    protected virtual int AfterRun() => ExitCodes.Success;

    /// <summary>Releases what the concrete host made.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
