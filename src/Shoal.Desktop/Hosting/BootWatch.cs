
namespace Shoal.Desktop.Hosting;

/// <summary>
/// <c>--exit-after-boot</c>: ends the run as soon as the boot has an outcome, so content authors
/// and CI can check that a content set boots. The watch awaits the boot's first outcome
/// (<see cref="BootSequence.Settled"/>): once the lobby's main script has run and the boot window has
/// closed, it stops the host with exit code 0; once the boot failed (its retry dialog is up, or the
/// version refusal), with 1 and the dialog's text on standard error. A run that ends before either
/// (the player quit, the frame budget ran out) ends with 1 too. Everything runs on the main thread.
/// </summary>
internal sealed class BootWatch
{
    private readonly TextWriter _error;
    private AppHost? _host;

    /// <summary>A watch that writes to <paramref name="error"/>.</summary>
    public BootWatch(TextWriter error)
    {
        _error = error;
    }

    /// <summary>The exit code the watch decided on, or null while the boot runs.</summary>
    public int? Decision { get; private set; }

    /// <summary>Stops <paramref name="host"/> once the boot has an outcome.</summary>
    public void Attach(AppHost host) => _host = host;

    /// <summary>Stops watching.</summary>
    public void Detach() => _host = null;

    /// <summary>Awaits <paramref name="outcome"/> and decides on it.</summary>
    public async void Watch(Task<BootOutcome> outcome)
    {
        try
        {
            Decide(await outcome);
        }
        catch (Exception e)
        {
            Decide(new BootOutcome(BootOutcomeKind.Failed, e.Message));
        }
    }

    /// <summary>Decides on <paramref name="outcome"/>: 0 when the boot completed, 1 otherwise.</summary>
    public void Decide(BootOutcome outcome)
    {
        if (Decision is not null)
        {
            return;
        }

        if (outcome.Kind == BootOutcomeKind.Completed)
        {
            Decision = ExitCodes.Success;
        }
        else if (outcome.Kind == BootOutcomeKind.Cancelled)
        {
            // A restart during the boot: the next boot's outcome is not this watch's to wait for.
            return;
        }
        else
        {
            _error.WriteLine($"shoal: the boot failed: {outcome.Text}");
            Decision = ExitCodes.Failure;
        }

        _host?.RequestStop(Decision);
    }

    /// <summary>The exit code of a run whose loop returned <paramref name="hostExit"/>.</summary>
    public int Finish(int hostExit)
    {
        if (Decision is null)
        {
            _error.WriteLine("shoal: the run ended before the boot finished");
            Decision = ExitCodes.Failure;
        }

        return hostExit == ExitCodes.Success ? Decision.Value : hostExit;
    }
}
