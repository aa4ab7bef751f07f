using Game;
using HotPatch;
using Shoal.Engine;

namespace Shoal.Desktop.Hosting;

/// <summary>
/// The game as the desktop starts it: the host's start scene "Entry", whose root controller opens
/// the boot window. For <c>--exit-after-boot</c> it connects the boot window's outcome to a
/// <see cref="BootWatch"/>: a completed boot counts only when "Lobby.Main" really ran (a script
/// error in it is logged by the engine and would otherwise pass unnoticed), and the boot window
/// counts as open while the window manager still holds a live one.
/// </summary>
internal static class GameBoot
{
    /// <summary>The lobby's main module, which the boot runs last.</summary>
    public const string LobbyMain = "Lobby.Main";

    /// <summary>Loads the start scene; the game boots from its first frame.</summary>
    public static void Start() => Scenes.LoadScene(EntryScene.Name);

    /// <summary>Makes a watch over the boot of the game in <paramref name="host"/>; dispose it to stop watching.</summary>
    public static Subscription Watch(AppHost host, TextWriter error)
    {
        var watch = new BootWatch(error, BootWindowOpen);
        return new Subscription(watch, host);
    }

    /// <summary>True while the window manager holds a live boot window.</summary>
    public static bool BootWindowOpen() =>
        UIManager.Instance.WindowDictionary.Values.Any(w => w is HotUpdateWnd && !EngineObject.IsNull(w));

    /// <summary>True when the Lua environment has loaded "Lobby.Main" (require marks a module loaded only when it ran to its end).</summary>
    public static bool LobbyMainRan()
    {
        if (LuaManager.luaEnv is not { } env)
        {
            return false;
        }

        using var results = env.DoString($"return package.loaded['{LobbyMain}'] ~= nil");
        return results.Count > 0 && results[0] is true;
    }

    /// <summary>The boot window's events connected to a watch, for the life of one run.</summary>
    internal sealed class Subscription : IDisposable
    {
        private readonly BootWatch _watch;

        public Subscription(BootWatch watch, AppHost host)
        {
            _watch = watch;
            watch.Attach(host);
            HotUpdateWnd.BootCompleted += OnCompleted;
            HotUpdateWnd.BootFailed += watch.Failed;
        }

        /// <summary>The watch, for the run's exit code (<see cref="BootWatch.Finish"/>).</summary>
        public BootWatch Watch => _watch;

        public void Dispose()
        {
            HotUpdateWnd.BootCompleted -= OnCompleted;
            HotUpdateWnd.BootFailed -= _watch.Failed;
            _watch.Detach();
        }

        private void OnCompleted()
        {
            if (LobbyMainRan())
            {
                _watch.Completed();
            }
            else
            {
                _watch.Failed($"the boot handed over, but \"{LobbyMain}\" did not run (its error is in the log above)");
            }
        }
    }
}
