using System.Numerics;
using Raylib_cs;
using Shoal.Desktop.Audio;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Input;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Desktop.Text;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.Rendering;
using Shoal.Engine.UI;
using Font = Shoal.Engine.Font;
using UIText = Shoal.Engine.UI.Text;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The frame loop in a native window: the window's renderer, mouse and keyboard, clipboard and
/// audio device. Creating it checks what the window needs from the machine (its libraries, the
/// fonts, a display; see <see cref="WindowPrerequisites"/>) before the window opens, and throws
/// <see cref="DisplayUnavailableException"/> (or <see cref="FontLoadException"/> for a font file
/// that cannot be read) with what is missing and how to install it.
/// </summary>
public sealed class DesktopHost : AppHost
{
    /// <summary>The window title.</summary>
    public const string Title = "Shoal";

    /// <summary>The window title while the content's settings document came unchecked (--allow-unsigned).</summary>
    public const string UnsignedTitle = "Shoal (UNSIGNED CONTENT: not checked, --allow-unsigned)";

    private readonly RaylibWindow _window;
    private readonly DesktopFonts _fonts;
    private readonly IInputFrameSource _input;
    private readonly DesktopInputDevice _device = new();
    private DesktopRenderer? _renderer;
    private Font? _previousDefaultFont;
    private bool _markedUnsigned;

    /// <summary>
    /// Opens the window for <paramref name="options"/>. <paramref name="input"/> replaces the
    /// window's mouse and keyboard (tests script their input with it).
    /// </summary>
    public DesktopHost(DesktopOptions options, DisplayProbe? probe = null, IInputFrameSource? input = null)
        : base(options)
    {
        probe ??= new DisplayProbe();
        if (WindowPrerequisites.FindProblem(probe) is { } problem)
        {
            throw new DisplayUnavailableException(problem);
        }

        _fonts = DesktopFonts.Load();
        _window = RaylibWindow.Open(options.Size, Title, probe);
        _input = input ?? new RaylibInputFrameSource();
    }

    /// <summary>The window.</summary>
    public RaylibWindow Window => _window;

    /// <summary>Where the frames' mouse and keyboard input comes from.</summary>
    public IInputFrameSource InputSource => _input;

    /// <summary>The fonts text is drawn with.</summary>
    public DesktopFonts Fonts => _fonts;

    /// <summary>The renderer (after <see cref="AppHost.Run"/> has started).</summary>
    public DesktopRenderer Renderer => _renderer ?? throw new InvalidOperationException("The host has not started.");

    /// <inheritdoc />
    protected override IInputDevice CreateInputDevice() => _device;

    /// <inheritdoc />
    protected override void ConfigureEngine()
    {
        // Text without a font of its own is laid out and drawn with the system fonts' chain.
        _previousDefaultFont = UIText.DefaultFont;
        UIText.DefaultFont = _fonts.Default;
        // One loader per asset type: the engine's WAV and OGG decoding, and MP3 besides.
        BuiltinResources.RegisterLoader([.. EngineAssetLoaders.AudioExtensions, ".mp3"], file => SoundFiles.Load(file.ReadAllBytes(), file.Path));
    }

    /// <inheritdoc />
    protected override IDrawListBackend CreateDrawListBackend()
    {
        var drawList = new DrawListRenderer(new TextureCache(), new ShaderLibrary(), new TextRenderer(_fonts.Chain, _fonts.Cache));
        _renderer = new DesktopRenderer(_window, drawList, keepFrames: Options.ScreenshotPath is not null);
        return _renderer;
    }

    /// <inheritdoc />
    protected override IAudioBackend CreateAudioBackend() => RaylibAudioBackend.Create();

    /// <inheritdoc />
    protected override IClipboard CreateClipboard() => new RaylibClipboard();

    /// <inheritdoc />
    protected override IPlatformServices CreatePlatformServices() => new DesktopPlatformServices(DeviceServices.Clipboard);

    /// <inheritdoc />
    protected override bool BeforeFrame()
    {
        Screen.SetSize(_window.Width, _window.Height);
        var frame = _input.Take();
        if (frame.CloseRequested)
        {
            return false;
        }

        var size = new Vector2(_window.Width, _window.Height);
        _device.Begin(frame, size, new Vector2(Screen.Width, Screen.Height));
        Application.SetPaused(Raylib.IsWindowMinimized());
        if (AppSettings.IsUnsigned != _markedUnsigned)
        {
            // Whoever plays sees that the content was not checked.
            _markedUnsigned = AppSettings.IsUnsigned;
            _window.SetTitle(_markedUnsigned ? UnsignedTitle : Title);
        }

        return true;
    }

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
        if (_previousDefaultFont is not null)
        {
            UIText.DefaultFont = _previousDefaultFont;
        }

        _renderer?.Dispose();
        _window.Dispose();
    }
}
