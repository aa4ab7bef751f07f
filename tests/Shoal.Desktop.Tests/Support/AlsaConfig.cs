using System.Runtime.InteropServices;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// Points the ALSA library of this process at a configuration of the test's choosing: a null
/// device (a device that takes samples and plays them nowhere), or a device that does not exist.
/// The native environment is set, since the library reads it and not .NET's copy.
/// </summary>
internal static partial class AlsaConfig
{
    public static void UseNullDevice() => Use("alsa-null.conf", "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

    public static void UseMissingDevice() => Use("alsa-missing.conf", "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");

    private static void Use(string name, string text)
    {
        var path = Path.Combine(Path.GetTempPath(), $"shoal-{Environment.ProcessId}-{name}");
        File.WriteAllText(path, text);
        Assert.Equal(0, setenv("ALSA_CONFIG_PATH", path, 1));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
