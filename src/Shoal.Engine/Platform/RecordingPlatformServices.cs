namespace Shoal.Engine;

/// <summary>
/// Platform services without an operating system behind them: opened addresses are recorded (and
/// logged), the clipboard is a string in memory. Headless runs and tests use it.
/// </summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    private readonly List<string> _openedUrls = new();

    /// <summary>The addresses passed to <see cref="OpenUrl"/>, oldest first.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <inheritdoc />
    public string ClipboardText { get; set; } = string.Empty;

    /// <inheritdoc />
    public void OpenUrl(string url)
    {
        _openedUrls.Add(url);
        Log.Info($"Open URL (headless, not opened): {url}");
    }
}
