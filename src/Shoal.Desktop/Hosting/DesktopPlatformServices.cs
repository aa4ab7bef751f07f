using System.Diagnostics;
using Raylib_cs;
using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>The desktop's operating-system services: the system clipboard (through the window) and the default browser.</summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    /// <inheritdoc />
    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }

    /// <inheritdoc />
    public void OpenUrl(string url)
    {
        // Only web addresses: a script must not be able to start programs or open local files this way.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses are opened");
            return;
        }

        try
        {
            using var _ = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open \"{uri.AbsoluteUri}\" in a browser: {e.Message}");
        }
    }
}
