namespace Shoal.Engine.Device;

/// <summary>A clipboard inside the process: the headless one, and the fallback when the window has none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    /// <inheritdoc />
    public string GetText() => _text;

    /// <inheritdoc />
    public void SetText(string text) => _text = text ?? string.Empty;
}
