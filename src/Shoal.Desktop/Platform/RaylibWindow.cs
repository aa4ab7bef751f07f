using Shoal.Engine;
using Raylib_cs;
using Shoal.Desktop.CommandLine;

namespace Shoal.Desktop.Platform;

/// <summary>
/// The native window and its GL context. One per process (the window library keeps one global
/// window); every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    [ProcessLifetime("the window library keeps one window per process: the one open now")]
    private static RaylibWindow? _current;
    private bool _disposed;

    private RaylibWindow(WindowSize size)
    {
        RequestedSize = size;
    }

    /// <summary>The size the window was opened at.</summary>
    public WindowSize RequestedSize { get; }

    /// <summary>The client area's current width in pixels (it changes when the window is resized).</summary>
    public int Width => Raylib.GetScreenWidth();

    /// <summary>The client area's current height in pixels.</summary>
    public int Height => Raylib.GetScreenHeight();

    /// <summary>True once the person asked to close the window (its close button or the system's close action).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window, resizable, after making sure a display is there. Throws
    /// <see cref="DisplayUnavailableException"/> with the reason when there is none: the window
    /// library would otherwise end the process from native code.
    /// </summary>
    public static RaylibWindow Open(WindowSize size, string title, DisplayProbe probe)
    {
        if (_current is not null)
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        if (probe.FindProblem() is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }

        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        using (probe.HoldConnection())
        {
            Raylib.InitWindow(size.Width, size.Height, title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException($"The window could not be created on this display (no OpenGL 3.3 context?). {DisplayProbe.Hint}");
        }

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSize.MinSide, WindowSize.MinSide);
        _current = new RaylibWindow(size);
        return _current;
    }

    /// <summary>Changes the title bar's text.</summary>
    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    /// <summary>Closes the window and its GL context; textures and shaders made with it are gone afterwards.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.CloseWindow();
        _current = null;
    }
}
