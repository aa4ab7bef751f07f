using Shoal.Engine;
using System.Runtime.InteropServices;

namespace Shoal.Desktop.Platform;

/// <summary>
/// Tells whether a window can be opened here, before the window library is asked to: creating a
/// window without a display ends the whole process inside native code, so the desktop checks the
/// environment and connects to the X server itself first, and fails with a clear message instead.
/// </summary>
public sealed partial class DisplayProbe
{
    /// <summary>The hint printed with every "no display" message.</summary>
    public const string Hint = "Run with --headless to run without a window, or start the program under xvfb-run (Debian package xvfb; " + WindowPrerequisites.InstallAll + " installs it as root).";

    private readonly Func<string, string?> _environment;
    private readonly Func<string, bool> _connectToXServer;
    private readonly bool _needsXServer;
    private readonly bool _real;

    /// <summary>A probe of the real environment and X server.</summary>
    public DisplayProbe()
        : this(Environment.GetEnvironmentVariable, ConnectToXServer, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
    {
        _real = true;
    }

    /// <summary>A probe over a given environment and X connection test (for tests).</summary>
    public DisplayProbe(Func<string, string?> environment, Func<string, bool> connectToXServer, bool needsXServer)
    {
        _environment = environment;
        _connectToXServer = connectToXServer;
        _needsXServer = needsXServer;
    }

    /// <summary>
    /// Null when a window can be opened; otherwise the reason, ready to show to a person.
    /// On systems without X11 (Windows, macOS) there is nothing to check.
    /// </summary>
    public string? FindProblem()
    {
        if (!_needsXServer)
        {
            return null;
        }

        var display = _environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            var wayland = _environment("WAYLAND_DISPLAY");
            return string.IsNullOrWhiteSpace(wayland)
                ? $"No display: neither DISPLAY nor WAYLAND_DISPLAY is set. {Hint}"
                : $"No X display: WAYLAND_DISPLAY is set ({wayland}) but DISPLAY is not; the window needs an X server (XWayland). {Hint}";
        }

        bool reachable;
        try
        {
            reachable = _connectToXServer(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TimeoutException)
        {
            return $"Cannot check the display \"{display}\": {e.Message}. {Hint}";
        }

        return reachable ? null : $"Cannot open the display \"{display}\": no X server answers there. {Hint}";
    }

    /// <summary>
    /// Keeps a connection to the X server open until disposed. An X server resets when its last
    /// client leaves and turns away whoever connects meanwhile, which would end the process inside
    /// the window library; holding a connection while the window opens rules that out.
    /// </summary>
    public IDisposable HoldConnection()
    {
        var display = _needsXServer ? _environment("DISPLAY") : null;
        return string.IsNullOrWhiteSpace(display) || !_real ? new Held(IntPtr.Zero) : new Held(XServer.Open(display));
    }

    /// <summary>True when an X server answers at <paramref name="display"/> (the real connection test).</summary>
    internal static bool ConnectToXServer(string display) => XServer.CanConnect(display);

    /// <summary>The X client library, used only to ask whether its server answers.</summary>
    private static partial class XServer
    {
        private const string Library = "libX11.so.6";

        // The last connection that answered, left open for the rest of the process. An X server
        // started without -noreset (xvfb-run starts Xvfb that way) resets itself when its last
        // client leaves and refuses connections while it does; closing the probe's connection would
        // make it exactly that last client, just before the window connects, and so would closing
        // a window before opening the next one. Holding one idle connection keeps the server up.
        [ProcessLifetime("the X connection held open for the rest of the process (above)")]
        private static IntPtr _held;

        /// <summary>
        /// Connects to <paramref name="display"/>; the new connection replaces the one held from an
        /// earlier check (see <see cref="_held"/>). The connection is made on a worker thread so that
        /// a display on an unreachable host cannot hang start-up.
        /// </summary>
        public static bool CanConnect(string display)
        {
            var attempt = Task.Run(() =>
            {
                var connection = XOpenDisplay(display);
                if (connection == IntPtr.Zero)
                {
                    return false;
                }

                // Closed only once the new one is open, so the server never sees its client count drop to zero.
                var previous = Interlocked.Exchange(ref _held, connection);
                if (previous != IntPtr.Zero)
                {
                    _ = XCloseDisplay(previous);
                }

                return true;
            });
            if (!attempt.Wait(TimeSpan.FromSeconds(10)))
            {
                throw new TimeoutException("the X server did not answer within 10 seconds");
            }

            return attempt.Result;
        }

        /// <summary>A connection to <paramref name="display"/>, or zero when none could be made.</summary>
        public static IntPtr Open(string display)
        {
            try
            {
                return XOpenDisplay(display);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return IntPtr.Zero;
            }
        }

        /// <summary>Closes a connection made by <see cref="Open"/>.</summary>
        public static void Close(IntPtr connection)
        {
            if (connection != IntPtr.Zero)
            {
                _ = XCloseDisplay(connection);
            }
        }

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string name);

        [LibraryImport(Library)]
        private static partial int XCloseDisplay(IntPtr display);
    }

    private sealed class Held(IntPtr connection) : IDisposable
    {
        private IntPtr _connection = connection;

        public void Dispose()
        {
            XServer.Close(_connection);
            _connection = IntPtr.Zero;
        }
    }
}
