using Game;
using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The game as the desktop starts it: the host's start scene "Entry", whose root controller opens
/// the boot window. For <c>--exit-after-boot</c> it connects the boot window's outcome
/// (<see cref="HotUpdateWnd.BootCompleted"/>, raised once "Lobby.Main" has run, and
/// <see cref="HotUpdateWnd.BootFailed"/>) to a <see cref="BootWatch"/>; the boot window counts as
/// open while the window manager still holds a live one.
/// </summary>
internal static class GameBoot
{
    /// <summary>Loads the start scene; the game boots from its first frame.</summary>
    public static void Start() => Scenes.LoadScene(EntryScene.Name);

    /// <summary>Makes a watch over the boot of the game in <paramref name="host"/>; dispose it to stop watching.</summary>
    public static Subscription Watch(AppHost host, TextWriter error) => new(new BootWatch(error, BootWindowOpen), host);

    /// <summary>True while the window manager holds a live boot window.</summary>
    public static bool BootWindowOpen() =>
        UIManager.Instance.WindowDictionary.Values.Any(w => w is HotUpdateWnd && !EngineObject.IsNull(w));

    /// <summary>The boot window's events connected to a watch, for the life of one run.</summary>
    internal sealed class Subscription : IDisposable
    {
        private readonly BootWatch _watch;

        public Subscription(BootWatch watch, AppHost host)
        {
            _watch = watch;
            watch.Attach(host);
            HotUpdateWnd.BootCompleted += watch.Completed;
            HotUpdateWnd.BootFailed += watch.Failed;
        }

        /// <summary>The watch, for the run's exit code (<see cref="BootWatch.Finish"/>).</summary>
        public BootWatch Watch => _watch;

        public void Dispose()
        {
            HotUpdateWnd.BootCompleted -= _watch.Completed;
            HotUpdateWnd.BootFailed -= _watch.Failed;
            _watch.Detach();
        }
    }
}
