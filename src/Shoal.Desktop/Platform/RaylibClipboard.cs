using Raylib_cs;
using Shoal.Engine.Device;

namespace Shoal.Desktop.Platform;

/// <summary>The system clipboard's text, through the window (so it needs the window to be open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    /// <inheritdoc />
    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
