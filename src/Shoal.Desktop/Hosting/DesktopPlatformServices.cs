using System.Diagnostics;
using Shoal.Engine;
using Shoal.Engine.Device;

namespace Shoal.Desktop.Hosting;

/// <summary>The desktop's operating-system services: the system clipboard and the default browser.</summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    private readonly IClipboard _clipboard;

    /// <summary>Creates the services over the clipboard in use.</summary>
    public DesktopPlatformServices(IClipboard clipboard)
    {
        _clipboard = clipboard;
    }

    /// <inheritdoc />
    public string ClipboardText
    {
        get => _clipboard.GetText();
        set => _clipboard.SetText(value ?? string.Empty);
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
