namespace Shoal.Engine;

/// <summary>
/// Services of the operating system that the engine cannot provide itself. The desktop backend
/// supplies a real implementation; headless runs and tests use <see cref="RecordingPlatformServices"/>.
/// </summary>
public interface IPlatformServices
{
    /// <summary>Opens a web address in the user's browser.</summary>
    void OpenUrl(string url);

    /// <summary>The system clipboard's text ("" when empty).</summary>
    string ClipboardText { get; set; }
}
