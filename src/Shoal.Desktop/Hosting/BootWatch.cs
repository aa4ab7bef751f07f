namespace Shoal.Desktop.Hosting;

/// <summary>
/// <c>--exit-after-boot</c>: ends the run as soon as the boot has an outcome, so content authors
/// and CI can check that a content set boots. The boot reports to <see cref="Completed"/> (the
/// lobby's main script has run) and <see cref="Failed"/> (its error dialog is up, with this text);
/// after each frame the watch stops the host with exit code 0 once the boot completed and its
/// window has closed, or with 1, the dialog's text written to standard error, once it failed. A
/// run that ends before either (the player quit, the frame budget ran out) ends with 1 too.
/// Everything runs on the main thread.
/// </summary>
internal sealed class BootWatch
{
    private readonly TextWriter _error;
    private readonly Func<bool> _bootWindowOpen;
    private AppHost? _host;
    private bool _completed;
    private string? _failure;

    /// <summary>A watch that writes to <paramref name="error"/> and asks <paramref name="bootWindowOpen"/> whether the boot window is still there.</summary>
    public BootWatch(TextWriter error, Func<bool> bootWindowOpen)
    {
        _error = error;
        _bootWindowOpen = bootWindowOpen;
    }

    /// <summary>The exit code the watch decided on, or null while the boot runs.</summary>
    public int? Decision { get; private set; }

    /// <summary>Watches the frames of <paramref name="host"/>.</summary>
    public void Attach(AppHost host)
    {
        _host = host;
        host.FrameDone += OnFrameDone;
    }

    /// <summary>Stops watching.</summary>
    public void Detach()
    {
        if (_host is not null)
        {
            _host.FrameDone -= OnFrameDone;
            _host = null;
        }
    }

    /// <summary>The boot handed over to the scripts: the lobby's main script has run.</summary>
    public void Completed() => _completed = true;

    /// <summary>The boot ended in its error dialog, which shows <paramref name="text"/>.</summary>
    public void Failed(string text) => _failure ??= text;

    /// <summary>The exit code of a run whose loop returned <paramref name="hostExit"/>.</summary>
    public int Finish(int hostExit)
    {
        if (Decision is null)
        {
            Decide();
        }

        if (Decision is null)
        {
            _error.WriteLine("shoal: the run ended before the boot finished");
            Decision = ExitCodes.Failure;
        }

        return hostExit == ExitCodes.Success ? Decision.Value : hostExit;
    }

    private void OnFrameDone(int frame)
    {
        if (Decision is null && Decide())
        {
            _host?.RequestStop(Decision);
        }
    }

    private bool Decide()
    {
        if (_failure is { } text)
        {
            _error.WriteLine($"shoal: the boot failed: {text}");
            Decision = ExitCodes.Failure;
        }
        else if (_completed && !_bootWindowOpen())
        {
            Decision = ExitCodes.Success;
        }

        return Decision is not null;
    }
}
