using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// Listens to what the audio device mixes (a processor on the device's final mix) and keeps the
/// loudest sample heard since it was last taken.
/// </summary>
internal static unsafe class MixedOutput
{
    private static int _peakMilli;

    /// <summary>The loudest sample heard, in thousandths of full scale.</summary>
    public static int PeakMilli => Volatile.Read(ref _peakMilli);

    public static void Attach() => Raylib.AttachAudioMixedProcessor(&OnMixed);

    public static void Detach() => Raylib.DetachAudioMixedProcessor(&OnMixed);

    /// <summary>Returns the peak and starts over.</summary>
    public static int TakePeak() => Interlocked.Exchange(ref _peakMilli, 0);

    /// <summary>Runs <paramref name="step"/> until <paramref name="condition"/> holds, at most five seconds.</summary>
    public static bool Until(Action step, Func<bool> condition)
    {
        var deadline = Environment.TickCount64 + 5000;
        while (Environment.TickCount64 < deadline)
        {
            step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(2);
        }

        return false;
    }

    /// <summary>True when a stretch of 20 ms of the mix is silent.</summary>
    public static bool Silent()
    {
        TakePeak();
        Thread.Sleep(20);
        return PeakMilli == 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMixed(void* buffer, uint frames)
    {
        // The device mixes stereo floats.
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        var milli = (int)(peak * 1000);
        int seen;
        do
        {
            seen = Volatile.Read(ref _peakMilli);
        }
        while (milli > seen && Interlocked.CompareExchange(ref _peakMilli, milli, seen) != seen);
    }
}
