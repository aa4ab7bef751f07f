using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shoal.Desktop.Platform;

namespace Shoal.Desktop.Audio;

/// <summary>
/// Opens the audio output device, or tells that there is none (a server, a container, a machine
/// without sound). The caller then warns once and plays through the silent backend.
/// </summary>
public static partial class AudioDeviceProbe
{
    /// <summary>The warning logged when the device cannot be opened.</summary>
    public const string NoDeviceWarning = "No audio output device could be opened: sound is off for this run.";

    /// <summary>Tries to open the default output device; true when it is ready for playback.</summary>
    public static bool TryOpen()
    {
        SilenceAlsa();
        return RaylibLog.Quietly(() =>
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                return true;
            }

            Raylib.CloseAudioDevice();
            return false;
        });
    }

    // The ALSA library prints its own lines for every device it tries and fails on; the one
    // warning above says all a person needs, so its handler is replaced by one that drops them.
    private static unsafe void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(&IgnoreAlsaMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without ALSA there is nothing to silence.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);
}
