using Game;
using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// Ends the run when the boot has ended (for --exit-after-boot): exit code 0 once the lobby's main
/// script has run and the boot window has closed, 1 when the boot ends in an error dialog, whose
/// text goes to standard error. Lets content authors and CI check that a content set boots.
/// </summary>
public sealed class BootOutcome : IDisposable
{
    private readonly TextWriter _error;

    /// <summary>Starts watching the boot; failures are written to <paramref name="error"/>.</summary>
    public BootOutcome(TextWriter error)
    {
        _error = error;
        HotUpdateWnd.BootCompleted += OnCompleted;
        HotUpdateWnd.BootFailed += OnFailed;
    }

    /// <summary>The exit code once the boot has ended; null while it runs.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Stops watching.</summary>
    public void Dispose()
    {
        HotUpdateWnd.BootCompleted -= OnCompleted;
        HotUpdateWnd.BootFailed -= OnFailed;
    }

    private void OnCompleted()
    {
        ExitCode ??= ExitCodes.Success;
        Application.Quit();
    }

    private void OnFailed(string text)
    {
        if (ExitCode is not null)
        {
            return;
        }

        ExitCode = ExitCodes.Failure;
        _error.WriteLine($"shoal: the boot failed: {text}");
        Application.Quit();
    }
}
