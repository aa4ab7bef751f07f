using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Owns the application's Lua environment and the contract with the game's scripts: created by
/// <see cref="Init"/> once the lobby module is current, it installs the <c>require</c> loader over
/// the script packages, runs "Lobby.Main", forwards its frame ticks to the scripts' globals
/// ("start", "update", "lateUpdate", "fixedUpdate", "ondestroy"), enters game packages
/// (<see cref="Entry"/>) and hands the host the scripts' <see cref="Bridge"/>. A component on the
/// scene object "LuaManager", which survives scene loads. Main thread only.
/// </summary>
public sealed partial class LuaManager : ScriptComponent
{
    /// <summary>The extension of script keys.</summary>
    public const string LUA_EXT = ".lua.txt";

    /// <summary>Seconds of game time between two maintenance steps of the environment.</summary>
    public const float GCInterval = 1.0f;

    // Each reads the current host session's Lua state, so a restart's next session starts without an environment.
    /// <summary>The live manager of the current session, or null. Read-only for scripts: one that cleared it could make a second manager (<see cref="Init"/>) and with it replace the environment it runs in.</summary>
    public static LuaManager? Instance
    {
        get => Lua.Manager;
        private set => Lua.Manager = value;
    }

    /// <summary>The current session's Lua environment, created by the manager's set-up.</summary>
    public static LuaEnv? Env
    {
        get => Lua.Env;
        set => Lua.Env = value;
    }

    // Name kept as the scripts know it (script surface).
#pragma warning disable IDE1006
    /// <summary>The table the current game package's entry module returned, or null.</summary>
    public static LuaTable? scriptEntryTable
    {
        get => Lua.EntryTable;
        set => Lua.EntryTable = value;
    }
#pragma warning restore IDE1006

    /// <summary>Game time of the last maintenance step.</summary>
    internal static float LastGCTime
    {
        get => Lua.LastGCTime;
        set => Lua.LastGCTime = value;
    }

    private static ILuaBridge? CachedBridge
    {
        get => Lua.Bridge;
        set => Lua.Bridge = value;
    }

    private static SessionState Lua => SessionScope.Current.Get<SessionState>();

    private LuaTable? _scriptEnv;
    private Action? _luaStart;
    private Action<float, float>? _luaUpdate;
    private Action? _luaLateUpdate;
    private Action<float>? _luaFixedUpdate;
    private Action? _luaOnDestroy;

    /// <summary>
    /// The scripts' global "LuaBridge" as a <see cref="ILuaBridge"/>; null while the scripts have not
    /// defined it (the next read tries again).
    /// </summary>
    public static ILuaBridge? Bridge
    {
        get
        {
            if (CachedBridge is null && Env is { IsDisposed: false } env)
            {
                try
                {
                    CachedBridge = env.Global.Get<ILuaBridge>("LuaBridge");
                }
                catch (LuaScriptError e)
                {
                    Log.Error("LuaBridge is not a table: " + e.Message);
                }
            }

            return CachedBridge;
        }
    }

    /// <summary>Creates the manager (and with it a new environment that runs "Lobby.Main") unless one is live.</summary>
    public static void Init()
    {
        if (IsLive(Instance))
        {
            return;
        }

        S._creating = true;
        try
        {
            new SceneObject("LuaManager").AddComponent<LuaManager>();
        }
        finally
        {
            S._creating = false;
        }
    }

    /// <summary>
    /// A manager is made by <see cref="Init"/> (or by host code): a script that adds one as a
    /// component (<c>AddComponent(HotPatch.LuaManager)</c>) would replace the environment it runs in.
    /// </summary>
    /// <exception cref="InvalidOperationException">Made while a script of the environment runs, other than through <see cref="Init"/>.</exception>
    public LuaManager()
    {
        if (!S._creating && LuaEnv.IsScriptRunning)
        {
            throw new InvalidOperationException("scripts cannot add a Lua manager");
        }
    }

    /// <summary>
    /// Builds the scripting surface's bindings on a worker thread, for a caller that waits anyway
    /// before <see cref="Init"/> (the boot's hand-over): the environment's start then skips that
    /// work. Completes on the main thread; a failure is left for <see cref="Init"/> to meet and report.
    /// </summary>
    internal static async Task PrepareAsync()
    {
        try
        {
            await Worker.Run(BindingSurface.PrepareDefault);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The environment's own start builds what is missing and reports what fails.
        }
    }

    /// <summary>Forgets the bridge and the manager; the environment and the scene object are left to the caller.</summary>
    public static void UnInit()
    {
        CachedBridge = null;
        Instance = null;
    }

    /// <summary>The set-up: a second manager hands over to the live one; the first creates the environment and runs the lobby.</summary>
    protected override void Awake()
    {
        if (IsLive(Instance) && !ReferenceEquals(Instance, this))
        {
            Instance!.Entry();
            Destroy(SceneObject);
            return;
        }

        // The entry table lives in the environment being replaced: it goes with it.
        ClearEntryTable();
        Retire(Env);
        var env = new LuaEnv(LuaLimits.Game) { CapturesTracebacks = Shoal.Host.Lua.ScriptErrorOverlay.Enabled };
        Env = env;
        Instance = this;
        CachedBridge = null;
        SceneObject.KeepAcrossLoads();

        // Globals stay visible through the script environment table; "self" is this component.
        _scriptEnv = env.NewTable();
        using (var meta = env.NewTable())
        {
            meta.Set("__index", env.Global);
            env.DoString("local t, mt = ... setmetatable(t, mt)", "chunk", _scriptEnv, meta);
        }

        _scriptEnv.Set("self", this);
        env.AddLoader(GameLoader);
        LuaAwait.Install(env);
        env.DoString("require 'Lobby.Main'", "chunk");

        if (ScriptFunction<Action>("awake") is { } awake)
        {
            awake();
        }

        _luaStart = ScriptFunction<Action>("start");
        _luaUpdate = ScriptFunction<Action<float, float>>("update");
        _luaLateUpdate = ScriptFunction<Action>("lateUpdate");
        _luaFixedUpdate = ScriptFunction<Action<float>>("fixedUpdate");
        _luaOnDestroy = ScriptFunction<Action>("ondestroy");
    }

    // A global the scripts may define as a function; anything else counts as not defined.
    private T? ScriptFunction<T>(string name)
        where T : Delegate =>
        _scriptEnv!.TypeOf(name) == "function" ? _scriptEnv!.Get<T>(name) : null;

    private static bool IsLive(LuaManager? manager) =>
        manager is not null && IsAlive(manager) && manager.IsAttached && IsAlive(manager.SceneObject);

    // A replaced environment is closed so it does not stay behind; if its code is still on the
    // stack (a restart asked from a script) it is closed once the frame has unwound.
    private static void Retire(LuaEnv? previous)
    {
        if (previous is null || previous.IsDisposed)
        {
            return;
        }

        if (!previous.IsRunning)
        {
            previous.Dispose();
        }
        else if (MainThread.Context is not null)
        {
            MainThread.Post(previous.Dispose);
        }
    }

    /// <summary>The Lua state of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        /// <summary>The live manager.</summary>
        public LuaManager? Manager { get; set; }

        /// <summary>The environment.</summary>
        public LuaEnv? Env { get; set; }

        /// <summary>The current game package's entry table.</summary>
        public LuaTable? EntryTable { get; set; }

        /// <summary>Game time of the last maintenance step.</summary>
        public float LastGCTime { get; set; }

        /// <summary>The scripts' bridge, once read.</summary>
        public ILuaBridge? Bridge { get; set; }
    }

    private static ProcessState S => global::Shoal.Host.Process.HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="LuaManager"/> that the host process holds (<see cref="Shoal.Host.Process.HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal bool _creating;
    }
}
