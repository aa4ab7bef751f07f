using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shoal.Engine;

namespace Shoal.Desktop.Platform;

/// <summary>
/// Sends the window library's own messages to the engine's <see cref="Log"/>: warnings and
/// errors only, since its information lines (every texture and shader it makes) would drown ours.
/// </summary>
public static unsafe class RaylibLog
{
    [ProcessLifetime("how many callers silence the window library now; the library's log is one per process")]
    private static int _quiet;
    [ProcessLifetime("the window library's log callback is installed once per process")]
    private static bool _installed;

    /// <summary>Installs the forwarding; safe to call more than once.</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the library's messages dropped, for probes whose failure
    /// the caller reports itself in its own words.
    /// </summary>
    public static T Quietly<T>(Func<T> action)
    {
        _quiet++;
        try
        {
            return action();
        }
        finally
        {
            _quiet--;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (_quiet > 0)
        {
            return;
        }

        var text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Warning:
                Log.Warning(text);
                break;
            case TraceLogLevel.Error:
            case TraceLogLevel.Fatal:
                Log.Error(text);
                break;
        }
    }
}
