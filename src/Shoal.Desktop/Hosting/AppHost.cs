using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Timing;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.Rendering;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// Runs the engine's frame loop with one set of platform backends. The backends are chosen in
/// exactly one place: the factory hooks of the concrete host (<see cref="DesktopHost"/> with the
/// window, <see cref="HeadlessHost"/> without). A run starts on an engine instance of its own
/// (<see cref="EngineInstance.Begin"/>, disposed with the host), hands the host's seams to
/// <see cref="HostRuntime.Install"/>, begins the run's first host session (<see cref="HostRuntime.BeginSession"/>;
/// each restart replaces it) and hands the engine's backends to <see cref="EngineSystems.Install"/>. The loop steps the engine, stops after
/// <see cref="DesktopOptions.Frames"/> frames or when the application quits, and holds each frame
/// to <see cref="Application.TargetFrameRate"/>.
/// </summary>
public abstract class AppHost : IDisposable
{
    private bool _disposed;
    private volatile bool _stopRequested;
    private readonly object _stopGate = new();
    private int? _requestedExitCode;
    private IAudioBackend? _audio;
    private IInputDevice? _inputDevice;
    private EngineInstance? _engine;

    /// <summary>Creates the host for <paramref name="options"/>.</summary>
    protected AppHost(DesktopOptions options)
    {
        Options = options;
    }

    /// <summary>What the host was asked to do.</summary>
    public DesktopOptions Options { get; }

    /// <summary>How many frames the last <see cref="Run"/> stepped.</summary>
    public int FramesRun { get; private set; }

    /// <summary>The audio backend in use (after <see cref="Run"/> has started).</summary>
    public IAudioBackend Audio => _audio ?? throw new InvalidOperationException("The host has not started.");

    /// <summary>The pointer and keyboard the engine reads (after <see cref="Run"/> has started).</summary>
    public IInputDevice InputDevice => _inputDevice ?? throw new InvalidOperationException("The host has not started.");

    /// <summary>The engine's systems (event system, renderer, physics) of the running loop.</summary>
    public EngineSystems? Systems { get; private set; }

    /// <summary>Called after every frame the host stepped, with the frame's number (from 1): tests and tools watch the run here.</summary>
    public event Action<int>? FrameDone;

    /// <summary>
    /// Creates the engine, plugs in the backends, lets <paramref name="startContent"/> build the
    /// first scene, and runs frames until the application quits or the frame budget is spent.
    /// Runs on the calling thread, which becomes the main thread.
    /// </summary>
    public int Run(Action startContent)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        BeginEngine();
        HostRuntime.Install(CreateHostServices());
        HostRuntime.BeginSession();
        using var loop = new FrameLoop();
        DeviceServices.Clipboard = CreateClipboard();
        Application.Platform = CreatePlatformServices();
        _inputDevice = CreateInputDevice();
        _audio = Options.AudioRecordPath is { } record ? new RecordingAudioBackend(record) : CreateAudioBackend();
        FpsDisplayState.ShowMeter = Options.ShowFps;
        Systems = EngineSystems.Install(loop, _inputDevice, CreateDrawListBackend(), _audio);
        ConfigureEngine();
        var pacer = new FramePacer(CreatePacingClock(), loop);
        startContent();
        using var console = Options.LuaConsolePort is { } port ? Shoal.Host.Lua.Console.LuaConsole.Start(port) : null;

        FramesRun = 0;
        while (!Application.HasQuit)
        {
            if (_stopRequested || !BeforeFrame())
            {
                Application.Quit();
                break;
            }

            if (!loop.Step())
            {
                break;
            }

            FramesRun++;
            RestartOnF5();
            FrameDone?.Invoke(FramesRun);
            if (Options.Frames is { } budget && FramesRun >= budget)
            {
                Application.Quit();
                break;
            }

            pacer.TargetFrameRate = Application.TargetFrameRate;
            if (_stopRequested)
            {
                // Asked to stop during the frame (the boot has its outcome, say): nothing waits for
                // the next frame, which would only be skipped.
                continue;
            }

            pacer.WaitForNextFrame();
        }

        // An orderly close: the game's connection is closed from our side before the embedded game
        // server stops, so its closing is not reported as a lost connection.
        if (Shoal.Host.Net.NetComponent.HasInstance)
        {
            Shoal.Host.Net.NetComponent.DestroyInstance();
        }

        var exit = AfterRun();
        lock (_stopGate)
        {
            return exit == ExitCodes.Success && _requestedExitCode is { } requested ? requested : exit;
        }
    }

    /// <summary>
    /// Asks the running loop to quit before its next frame, as closing the window does; callable
    /// from any thread (the stop signals' handler calls it). <paramref name="exitCode"/>, when
    /// given, is what <see cref="Run"/> returns unless the run itself failed (a screenshot that
    /// could not be written).
    /// </summary>
    public void RequestStop(int? exitCode = null)
    {
        lock (_stopGate)
        {
            // The first reason to stop decides the exit code.
            _requestedExitCode ??= exitCode;
        }

        _stopRequested = true;
    }

    /// <summary>
    /// With script sources (<see cref="DesktopOptions.ScriptsDir"/>), F5 restarts the game in-process,
    /// so the next boot reads the sources as they are now. With the Lua console alone (the error
    /// overlay is on, and it says "F5 to reload") F5 restarts the game from its packages.
    /// </summary>
    internal void RestartOnF5()
    {
        if (Options.ScriptsDir is null && Shoal.Host.Lua.ScriptErrorOverlay.Enabled && Shoal.Engine.Input.GetKeyDown(Key.F5))
        {
            Log.Info("F5: the game restarts");
            Shoal.Host.Lua.ScriptErrorOverlay.Clear();
            HostRuntime.Restart();
            return;
        }

        if (Options.ScriptsDir is { } scripts && Shoal.Engine.Input.GetKeyDown(Key.F5))
        {
            Log.Info("F5: the game restarts with the scripts of " + scripts);
            Shoal.Host.Lua.ScriptErrorOverlay.Clear();
            string? failure = null;
            try
            {
                Embedded.GeneratedScripts.Refresh(scripts, Application.PersistentDataPath);
            }
            catch (Exception e) when (e is Shoal.Tools.Content.ContentBuildException or IOException or UnauthorizedAccessException)
            {
                // The scripts generated before stay; the message says what to fix.
                Log.Error("[Scripts] " + e.Message);
                failure = e.Message;
            }

            HostRuntime.Restart();
            if (failure is not null && Shoal.Host.Lua.ScriptErrorOverlay.Enabled)
            {
                // Shown in the new game's scene: the restart takes the old one down.
                Shoal.Host.Lua.ScriptErrorOverlay.Show(failure, null);
            }
        }
    }

    // Each run steps an engine instance of its own, current for the calling flow until the host is
    // disposed (what the run left stays readable until then); it runs on the clock its caller chose.
    private void BeginEngine()
    {
        var clock = EngineClock.Source;
        _engine?.Dispose();
        _engine = EngineInstance.Begin();
        EngineClock.Use(clock);
    }

    /// <summary>Releases the backends and ends the engine instance of the last run.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_audio is not null && ReferenceEquals(AudioOutput.Backend, _audio))
        {
            // Sources made after this host must not play through its closed device.
            AudioOutput.Backend = new SilentAudioBackend();
        }

        (_audio as IDisposable)?.Dispose();
        try
        {
            Dispose(true);
        }
        finally
        {
            _engine?.Dispose();
            _engine = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>The pointer and keyboard.</summary>
    protected abstract IInputDevice CreateInputDevice();

    /// <summary>Where the engine's draw list of each frame goes; null draws nothing (the list is still built).</summary>
    protected abstract IDrawListBackend? CreateDrawListBackend();

    /// <summary>Where sound goes.</summary>
    protected abstract IAudioBackend CreateAudioBackend();

    /// <summary>The clipboard.</summary>
    protected abstract IClipboard CreateClipboard();

    /// <summary>The operating system's services: opening web addresses (and the clipboard's text).</summary>
    protected abstract IPlatformServices CreatePlatformServices();

    /// <summary>The host's seams: the desktop's activity, the bundle-backed loaders, and the module update the boot window runs.</summary>
    protected virtual HostServices CreateHostServices() => new()
    {
        Activity = new DesktopActivity(),
        WindowTemplates = BundleWindowTemplates.Instance,
        AssetAudio = AssetBundleLoaders.Instance,
        ModuleUpdates = module => new AssetBundleModuleUpdate(module),
    };

    /// <summary>Sets the engine's defaults that depend on the backends (fonts, asset loaders), once before the content starts.</summary>
    protected virtual void ConfigureEngine()
    {
    }

    /// <summary>The clock the frame pacing waits on.</summary>
    protected virtual IPacingClock CreatePacingClock() => new StopwatchPacingClock();

    /// <summary>
    /// Called before each frame: the desktop reads the window's input and size here. Returns false
    /// when the application should quit instead (the window was closed).
    /// </summary>
    protected virtual bool BeforeFrame() => true;

    /// <summary>Called once the loop has ended; returns the exit code.</summary>
    protected virtual int AfterRun() => ExitCodes.Success;

    /// <summary>Releases what the concrete host made.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
