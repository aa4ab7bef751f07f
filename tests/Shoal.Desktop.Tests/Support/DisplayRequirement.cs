using System.Runtime.InteropServices;
using Shoal.Desktop.Platform;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// Window tests need a display: the one DISPLAY names, or the Xvfb that <see cref="VirtualDisplay"/>
/// starts for the test run. Where there is none they fail, saying so: a window test that passes
/// without a window proves nothing.
/// </summary>
internal static partial class DisplayRequirement
{
    // The executable's window tests run in parallel classes: one of them opens the connection.
    private static readonly Lock KeepAliveGate = new();
    private static IntPtr _keepAlive;

    public static void Check()
    {
        if (VirtualDisplay.Ensure() is { } missing)
        {
            Assert.Fail(missing);
        }

        // An X server started without -noreset (xvfb-run starts Xvfb that way) resets whenever its
        // last client leaves, and turns away whoever connects meanwhile; the tests open and close
        // windows one after another, so one connection stays open for the whole test run. A
        // connection made during such a reset fails, so the first one is tried a few times.
        lock (KeepAliveGate)
        {
            for (var attempt = 0; attempt < 20 && _keepAlive == IntPtr.Zero; attempt++)
            {
                _keepAlive = XOpenDisplay(null);
                if (_keepAlive == IntPtr.Zero)
                {
                    Thread.Sleep(50);
                }
            }
        }

        if (new DisplayProbe().FindProblem() is { } problem)
        {
            Assert.Fail($"This test needs a display. {problem}");
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);
}
