using System.Diagnostics;

namespace Shoal.Host.Lua.Binding;

/// <summary>
/// Keeps the time budget of every open environment from a timer thread: a few times per budget
/// it notes which entry each environment is running, and an entry still running a budget after
/// it was first seen is reported to its environment (<see cref="LuaEnv.Overrun"/>) at every look
/// until it is over; the environment sets the hook that stops the script. Entries themselves only
/// count.
/// </summary>
[Shoal.Engine.ProcessLifetime("one timer for every Lua environment of the process")]
internal static class Watchdog
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(20);
    private static readonly object Gate = new();
    private static readonly List<Watched> Environments = [];
    private static System.Threading.Timer? _timer;

    public static void Watch(LuaEnv env)
    {
        lock (Gate)
        {
            Environments.Add(new Watched(new WeakReference<LuaEnv>(env)));
            _timer ??= new System.Threading.Timer(static _ => Look(), null, Period, Period);
        }
    }

    private static void Look()
    {
        var now = Stopwatch.GetTimestamp();
        List<(LuaEnv Env, long Entry)>? overrun = null;
        lock (Gate)
        {
            for (var i = Environments.Count - 1; i >= 0; i--)
            {
                var watched = Environments[i];
                if (!watched.Env.TryGetTarget(out var env) || env.IsDisposed)
                {
                    Environments.RemoveAt(i);
                    if (Environments.Count == 0)
                    {
                        // Nothing to watch: the timer stops until the next environment opens.
                        _timer?.Dispose();
                        _timer = null;
                    }

                    continue;
                }

                var entry = env.RunningEntry;
                if (entry != watched.Entry)
                {
                    watched.Entry = entry;
                    watched.Since = now;
                }
                else if (entry != 0 && Stopwatch.GetElapsedTime(watched.Since, now) >= env.Limits.TimeBudget)
                {
                    (overrun ??= []).Add((env, entry));
                }
            }
        }

        foreach (var (env, entry) in overrun ?? [])
        {
            env.Overrun(entry);
        }
    }

    private sealed class Watched(WeakReference<LuaEnv> env)
    {
        public WeakReference<LuaEnv> Env { get; } = env;

        public long Entry { get; set; }

        public long Since { get; set; }
    }
}
