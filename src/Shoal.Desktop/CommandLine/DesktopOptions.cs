using Shoal.Desktop.Embedded;

namespace Shoal.Desktop.CommandLine;

/// <summary>What the desktop executable was asked to do, as read from its command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>The persistent data directory, or null for the platform default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The resource server's base URL, or null for the embedded one.</summary>
    public Uri? ServerUrl { get; init; }

    /// <summary>The game server the scripts connect to, or null for the embedded one (or, with <see cref="ServerUrl"/>, the one its settings name).</summary>
    public GameServerAddress? GameServer { get; init; }

    /// <summary>The window's client size in pixels.</summary>
    public WindowSize Size { get; init; } = WindowSize.Default;

    /// <summary>Run the frame loop without a window, a GPU, a display or an audio device.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames, or null to run until quit.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write the last drawn frame as PNG, or null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The language to show (for example "zh-CN"), or null for the stored or system one.</summary>
    public string? Language { get; init; }

    /// <summary>Open the widget gallery instead of booting the game.</summary>
    public bool Gallery { get; init; }

    /// <summary>The gallery page to open first (by title), or null for its index.</summary>
    public string? GalleryPage { get; init; }

    /// <summary>The loopback port of the development Lua console, or null for none (the default).</summary>
    public int? LuaConsolePort { get; init; }

    /// <summary>The folder of plain Lua sources read instead of the script packages, or null (the default); F5 then restarts the game.</summary>
    public string? ScriptsDir { get; init; }

    /// <summary>The public key (PEM) file a --server's settings document must be signed with, or null (the key shipped beside the executable).</summary>
    public string? ContentKey { get; init; }

    /// <summary>Accept a --server whose settings document is not signed; the window's title then says so.</summary>
    public bool AllowUnsigned { get; init; }

    /// <summary>Exit once the boot has ended: 0 when the lobby runs, 1 (the dialog's text on standard error) when it ends in an error dialog.</summary>
    public bool ExitAfterBoot { get; init; }

    /// <summary>Show the frame-rate meter (a development aid).</summary>
    public bool ShowFps { get; init; }

    /// <summary>Play through the recording audio backend into this file instead of the audio device, or null (the default).</summary>
    public string? AudioRecordPath { get; init; }
}
