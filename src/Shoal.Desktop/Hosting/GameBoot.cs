using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The game as the desktop starts it: the host's start scene "Entry", whose root controller opens
/// the boot window. For <c>--exit-after-boot</c> it hands the first boot that starts
/// (<see cref="HostRuntime.BootStarted"/>) to a <see cref="BootWatch"/>, which awaits its outcome.
/// </summary>
internal static class GameBoot
{
    /// <summary>Loads the start scene; the game boots from its first frame.</summary>
    public static void Start() => Scenes.LoadScene(EntryScene.Name);

    /// <summary>Makes a watch over the boot of the game in <paramref name="host"/>; dispose it to stop watching.</summary>
    public static Subscription Watch(AppHost host, TextWriter error) => new(new BootWatch(error), host);

    /// <summary>The watch connected to the host's boots, for the life of one run.</summary>
    internal sealed class Subscription : IDisposable
    {
        private readonly BootWatch _watch;

        public Subscription(BootWatch watch, AppHost host)
        {
            _watch = watch;
            watch.Attach(host);
            HostRuntime.BootStarted += OnBootStarted;
        }

        /// <summary>The watch, for the run's exit code (<see cref="BootWatch.Finish"/>).</summary>
        public BootWatch Watch => _watch;

        public void Dispose()
        {
            HostRuntime.BootStarted -= OnBootStarted;
            _watch.Detach();
        }

        private void OnBootStarted(BootSequence boot)
        {
            // The run's first boot decides; a restart's boots come after the decision.
            HostRuntime.BootStarted -= OnBootStarted;
            _watch.Watch(boot.Settled);
        }
    }
}
