using System.Runtime.InteropServices;

namespace Shoal.Desktop.Platform;

/// <summary>
/// The shared libraries the window library loads at run time on Linux. It links none of them: it
/// opens them while the window is being created, and without one of the GL pieces it crashes in
/// native code instead of failing, so they are looked for first and each missing one is named
/// with its Debian package.
/// </summary>
public sealed class WindowLibraries
{
    /// <summary>The X client and OpenGL (GLX through Mesa) libraries, in the order they are loaded.</summary>
    public static IReadOnlyList<RequiredFile> Libraries { get; } =
    [
        new("libX11.so.6", "libx11-6"),
        new("libX11-xcb.so.1", "libx11-xcb1"),
        new("libXext.so.6", "libxext6"),
        new("libGLX.so.0", "libglx0"),
        new("libGLX_mesa.so.0", "libglx-mesa0"),
    ];

    /// <summary>Mesa's software renderer, the driver GLX uses on a display without a GPU (Xvfb).</summary>
    public static RequiredFile SoftwareDriver { get; } = new("swrast_dri.so", "libgl1-mesa-dri");

    private readonly Func<string, bool> _canLoad;
    private readonly Func<string, bool> _fileExists;
    private readonly IReadOnlyList<string> _driverFolders;

    /// <summary>The libraries of this machine.</summary>
    public WindowLibraries()
        : this(name => TryLoad(name), File.Exists, DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), RuntimeInformation.OSArchitecture))
    {
    }

    /// <summary>Libraries as <paramref name="canLoad"/> and <paramref name="fileExists"/> find them (for tests).</summary>
    public WindowLibraries(Func<string, bool> canLoad, Func<string, bool> fileExists, IReadOnlyList<string> driverFolders)
    {
        _canLoad = canLoad;
        _fileExists = fileExists;
        _driverFolders = driverFolders;
    }

    /// <summary>The missing ones; empty when the window can load everything (and on systems other than Linux).</summary>
    public IReadOnlyList<RequiredFile> FindMissing()
    {
        var missing = Libraries.Where(l => !_canLoad(l.Name)).ToList();
        if (!_driverFolders.Any(folder => _fileExists(Path.Combine(folder, SoftwareDriver.Name))))
        {
            missing.Add(SoftwareDriver);
        }

        return missing;
    }

    /// <summary>Where Mesa looks for its drivers: LIBGL_DRIVERS_PATH when set, otherwise Debian's folders.</summary>
    internal static IReadOnlyList<string> DriverFolders(string? driversPath, Architecture architecture)
    {
        if (!string.IsNullOrWhiteSpace(driversPath))
        {
            return driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries);
        }

        var triplet = architecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => null,
        };
        return triplet is null ? ["/usr/lib/dri", "/usr/lib64/dri"] : [$"/usr/lib/{triplet}/dri", "/usr/lib/dri", "/usr/lib64/dri"];
    }

    private static bool TryLoad(string name)
    {
        // Loaded and let go: the window library opens its own handle when it needs the library.
        if (!NativeLibrary.TryLoad(name, out var handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }
}
