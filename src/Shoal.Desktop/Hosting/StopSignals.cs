using System.Runtime.InteropServices;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// Turns Ctrl+C (SIGINT) and a service manager's SIGTERM into an orderly stop while it is alive:
/// instead of the runtime ending the process at once, <see cref="Requested"/> is raised (on the
/// signal's thread) so the frame loop can finish its frame, the host can release its devices and
/// the embedded servers can stop. A second signal is left to the runtime, which ends the process at
/// once: the way out of a run that no longer reaches the end of its frame.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _isRequested;
    private Action? _requested;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Raised on the signal's thread; a handler added after a signal runs at once.</summary>
    public event Action Requested
    {
        add
        {
            _requested += value;
            if (_isRequested)
            {
                value();
            }
        }

        remove => _requested -= value;
    }

    /// <summary>True once a stop signal has arrived.</summary>
    public bool IsRequested => _isRequested;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_isRequested)
        {
            return;
        }

        context.Cancel = true;
        _isRequested = true;
        _requested?.Invoke();
    }
}
