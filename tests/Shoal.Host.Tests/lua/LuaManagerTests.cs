/*
 * Follows LuaManager through its life: starting the lobby, entering a game package, forwarding
 * engine callbacks, serving the bridge and restarting. Scripts are installed as packages through
 * the fixture, and frames advance only when a test asks for them. Scripts report by setting Lua
 * globals, which _f.Global reads back, and host failures are read from the captured log. Entering
 * a game has a fixed order: install its package, set SysDefines.GamePackage, then call Entry,
 * which fills LuaManager.scriptEntryTable. The manager, its environment and that table are static,
 * so each test makes and disposes its own fixture.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;

namespace Shoal.Host.Tests.Lua;

public sealed class LuaManagerTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Init_runs_Lobby_Main_from_the_lobby_package_and_require_maps_dotted_names_to_script_keys()
    {
        // The first part of the dotted name is the package and the rest is the path under its
        // Scripts folder, so 'Lobby.UI.Login' becomes "Lobby/Scripts/UI/Login.lua.txt".
        _f.StartLobby(
            "local login = require 'Lobby.UI.Login' loaded = login.name",
            new Dictionary<string, string> { ["Lobby/Scripts/UI/Login.lua.txt"] = "return { name = 'login' }" });
        Assert.Equal("login", _f.Global("loaded"));
        Assert.Equal("LuaManager", LuaManager.Instance!.SceneObject.Name);
    }

    /// <summary>
    /// The second row shows that each further dot becomes a slash. A name without a dot, such as
    /// "json", leaves both the package and the path empty, which gives "/Scripts/.lua.txt".
    /// </summary>
    [Theory]
    [InlineData("Lobby.UI.Missing", "Lobby/Scripts/UI/Missing.lua.txt")]
    [InlineData("Lobby.Deep.Er.Missing", "Lobby/Scripts/Deep/Er/Missing.lua.txt")]
    [InlineData("json", "/Scripts/.lua.txt")]
    public void A_module_no_package_holds_falls_through_and_fails_in_Lua_naming_the_key(string module, string key)
    {
        _f.StartLobby("");
        // pcall turns the failure into values, so the whole message of require can be examined.
        // The module name comes in through "...".
        var result = _f.Env.DoString("return pcall(require, ...)", "chunk", module);
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains("module '" + module + "' not found", message);
        Assert.Contains("no field package.preload['" + module + "']", message);
        Assert.Contains("no script '" + key + "'", message);
        // The miss is logged on the host side as well as raised in Lua.
        Assert.Contains("[LuaScriptManager] 无法找到脚本: " + key, _f.Log.Errors);
    }

    [Fact]
    public void A_script_error_names_the_script_key_and_line()
    {
        _f.StartLobby(
            "local login = require 'Lobby.UI.Login' function fail() login.boom() end",
            new Dictionary<string, string> { ["Lobby/Scripts/UI/Login.lua.txt"] = "local M = {}\nfunction M.boom()\n  error('broken')\nend\nreturn M" });
        var error = Assert.Throws<LuaScriptError>(() => _f.Env.DoString("fail()"));
        Assert.StartsWith("Lobby/Scripts/UI/Login.lua.txt:3: broken", error.Message);
    }

    [Fact]
    public void Without_a_lobby_package_the_set_up_fails_in_Lua_and_logs_the_missing_key()
    {
        // Init is called directly because no package is installed. It returns normally, and the
        // failure of Lobby.Main is found in the log as an exception entry.
        LuaManager.Init();
        Assert.Contains("[LuaScriptManager] 无法找到脚本: Lobby/Scripts/Main.lua.txt", _f.Log.Errors);
        Assert.Contains(_f.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("module 'Lobby.Main' not found"));
    }

    [Fact]
    public void Entry_loads_the_entry_module_afresh_each_time_and_calls_Init_on_each_new_table()
    {
        // inits must exist before Entry, since each Init appends to it. The first load makes a
        // table with n = 1 and the second one with n = 2, giving "12"; a cached module would leave
        // loads at 1.
        _f.StartLobby("inits = ''");
        _f.InstallScripts("FishGame", new Dictionary<string, string>
        {
            ["FishGame/Scripts/Entry.lua.txt"] = "loads = (loads or 0) + 1 local t = { n = loads } function t.Init(self) inits = inits .. self.n end return t",
        });
        SysDefines.GamePackage = "FishGame";
        LuaManager.Instance!.Entry();
        var first = LuaManager.scriptEntryTable;
        LuaManager.Instance.Entry();
        Assert.Equal(2, _f.Global("loads"));
        Assert.Equal("12", _f.Global("inits"));
        Assert.NotSame(first, LuaManager.scriptEntryTable);
        Assert.Equal(2, _f.Log.Infos.Count(m => m == "Entry>>FishGame"));
    }

    [Fact]
    public void Entry_without_a_package_name_logs_and_enters_nothing()
    {
        _f.StartLobby("");
        // GamePackage is left unset here, so Entry must stop at the log line without creating an
        // entry table.
        LuaManager.Instance!.Entry();
        Assert.Contains("packageName is empty !!!", _f.Log.Errors);
        Assert.Null(LuaManager.scriptEntryTable);
    }

    [Fact]
    public void Entry_can_be_called_by_the_scripts()
    {
        _f.StartLobby("");
        _f.InstallScripts("FishGame", new Dictionary<string, string>
        {
            ["FishGame/Scripts/Entry.lua.txt"] = "return { Init = function(self) entered = true end }",
        });
        // Entry is called from running Lua code, so the manager has to load and run a module while
        // an outer DoString is still active.
        _f.Env.DoString("Game.SysDefines.GamePackage = 'FishGame' HotPatch.LuaManager.Instance:Entry()");
        Assert.Equal(true, _f.Global("entered"));
    }

    [Fact]
    public void The_entry_table_methods_run_only_after_Entry_and_ClearLuaEvents_calls_UnInit_before_releasing_it()
    {
        _f.StartLobby("calls = ''");
        _f.InstallScripts("FishGame", new Dictionary<string, string>
        {
            ["FishGame/Scripts/Entry.lua.txt"] = """
                local t = {}
                function t:OnQuitRoom() calls = calls .. 'quit;' end
                function t:EditorQuickEnterGame() calls = calls .. 'quick;' end
                function t:UnInit() calls = calls .. 'uninit(' .. tostring(self == entry) .. ');' end
                entry = t
                return t
                """,
        });
        var manager = LuaManager.Instance!;
        // Before Entry there is no entry table, so these three calls must pass without effect and
        // without an error.
        manager.DoQuitRoom();
        manager.QuickEnterGame();
        manager.ClearLuaEvents();
        Assert.Equal(string.Empty, _f.Global("calls"));

        SysDefines.GamePackage = "FishGame";
        // This table defines no Init, so Entry also has to accept a table without one.
        manager.Entry();
        manager.DoQuitRoom();
        manager.QuickEnterGame();
        manager.ClearLuaEvents();
        // "uninit(true)" shows that UnInit received the entry table itself as self, and its place
        // in the text shows that it ran during ClearLuaEvents.
        Assert.Equal("quit;quick;uninit(true);", _f.Global("calls"));
        Assert.Null(LuaManager.scriptEntryTable);
        // The table has been released, so a further call must add nothing to the text.
        manager.DoQuitRoom();
        Assert.Equal("quit;quick;uninit(true);", _f.Global("calls"));
    }

    [Fact]
    public void Scripts_that_define_only_update_get_it_every_frame_with_the_two_frame_times()
    {
        _f.StartLobby("frames = 0 function update(dt, unscaled) frames = frames + 1 last = { dt, unscaled } end");
        // At half speed a frame of 0.02 seconds passes 0.01 as the scaled time and 0.02 as the
        // unscaled one, so swapped arguments would show. The scale is static and has to be put
        // back in the finally block for later tests.
        Time.TimeScale = 0.5f;
        try
        {
            _f.Frames(3, 0.02);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        Assert.Equal(3, _f.Global("frames"));
        var last = _f.Env.DoString("return last[1], last[2], math.type(last[1])");
        Assert.Equal(0.01, (double)last[0]!, 3);
        Assert.Equal(0.02, (double)last[1]!, 3);
        Assert.Equal("float", last[2]);
        // The script defines no other callback, so an empty error log shows that missing ones are
        // passed over.
        Assert.Empty(_f.Log.Errors);
    }

    [Fact]
    public void Every_script_callback_is_forwarded_in_the_engines_order()
    {
        _f.StartLobby("""
            log = {}
            local function note(s) log[#log + 1] = s end
            function awake() note('awake') end
            function start() note('start') end
            function update() note('update') end
            function lateUpdate() note('late') end
            function fixedUpdate(step) note('fixed' .. step) end
            function ondestroy() note('destroy') end
            """);
        // 0.02f is slightly less than 0.02 once widened to a double, so Lua prints it as 0.0199
        // followed by more digits, which the pattern below expects.
        Time.FixedDeltaTime = 0.02f;
        _f.Frames(3, 0.02);
        var manager = LuaManager.Instance!;
        // The two frames that follow give the destruction time to take effect and call ondestroy.
        EngineObject.Destroy(manager.SceneObject);
        _f.Frames(2, 0.02);
        var text = (string)_f.Env.DoString("return table.concat(log, ' ')")[0]!;
        // Three frames make one update and late pair plus the two repeated ones. The number of
        // fixed steps in a frame is left open, so the check after it makes sure that at least one
        // ran.
        Assert.Matches(@"^awake start( fixed0\.0199\d+)* update late(( fixed0\.0199\d+)* update late){2} destroy$", text);
        Assert.Contains("fixed", text);
    }

    [Fact]
    public void A_restart_runs_the_scripts_ondestroy_while_their_environment_is_open_and_logs_no_failure()
    {
        // A file serves as proof because it can still be read once the restart has closed the
        // environment and its globals.
        _f.StartLobby("function ondestroy() HotPatch.StringFileStream.Write('gone', 'ondestroy.txt') end");
        _f.Frames(2);

        HostRuntime.Restart();
        _f.Frames(2);

        Assert.Equal("gone", File.ReadAllText(Path.Combine(_f.DataPath, "ondestroy.txt")));
        Assert.DoesNotContain(_f.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_second_manager_hands_over_to_the_live_one_which_enters_the_game_package()
    {
        var first = _f.StartLobby("");
        _f.InstallScripts("FishGame", new Dictionary<string, string>
        {
            ["FishGame/Scripts/Entry.lua.txt"] = "return { Init = function() entered = (entered or 0) + 1 end }",
        });
        SysDefines.GamePackage = "FishGame";
        var env = LuaManager.Env;
        // With a live manager, a second Init must not enter the game, though the package name is
        // already set.
        LuaManager.Init();
        Assert.Null(_f.Global("entered"));

        // Adding another component makes the live manager enter the package once, while the
        // newcomer's scene object is destroyed and the environment stays the same.
        var second = new SceneObject("another").AddComponent<LuaManager>();
        Assert.Same(first, LuaManager.Instance);
        Assert.Same(env, LuaManager.Env);
        Assert.Equal(1, _f.Global("entered"));
        Assert.True(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_bridge_is_nothing_until_the_scripts_define_it_and_calls_its_functions_as_methods()
    {
        _f.StartLobby("");
        Assert.Null(LuaManager.Bridge);
        _f.Env.DoString("""
            LuaBridge = { name = 'bridge' }
            function LuaBridge:OnNetError(text) got = self.name .. ':' .. text end
            function LuaBridge:OnRecvNotifyData(name, body) notify = name .. '#' .. #body .. '#' .. body:byte(2) end
            function LuaBridge:GetLanguageValue(key) return '<' .. key .. '>' end
            """);
        // The bridge appears as soon as the global LuaBridge exists, without a restart of the
        // manager.
        var bridge = Assert.IsAssignableFrom<ILuaBridge>(LuaManager.Bridge);
        bridge.OnNetError("lost");
        // The bytes arrive as a Lua string of length 3, including the zero at the end, and its
        // second byte is 2, hence "LoginNtf#3#2".
        bridge.OnRecvNotifyData("LoginNtf", [1, 2, 0]);
        Assert.Equal("bridge:lost", _f.Global("got"));
        Assert.Equal("LoginNtf#3#2", _f.Global("notify"));
        Assert.Equal("<Yes>", bridge.GetLanguageValue("Yes"));
        // A function missing from the table fails only when it is called, so a partly defined
        // bridge can still be used.
        var missing = Assert.Throws<LuaScriptError>(() => bridge.OnNetReconnect(2));
        Assert.Equal("no such function OnNetReconnect", missing.Message);
        // The same object comes back while the manager lives, and after UnInit it must no longer
        // be handed out.
        Assert.Same(bridge, LuaManager.Bridge);

        LuaManager.UnInit();
        Assert.Null(LuaManager.Instance);
        Assert.NotSame(bridge, LuaManager.Bridge);
    }

    [Fact]
    public void Dropped_host_handles_are_released_by_the_once_a_second_maintenance_step()
    {
        _f.StartLobby("shared = {}");
        var env = _f.Env;
        var held = env.HeldReferences;
        // The handles are made in a separate method so that no local of this one keeps them
        // reachable during the collection.
        DropHandles(env, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalisation alone doesn't lower the count. The references are given back only by the
        // maintenance step, and 150 frames of 0.01 seconds make 1.5 seconds, enough to pass its
        // one second interval.
        Assert.Equal(held + 50, env.HeldReferences);

        _f.Frames(150, 0.01);
        Assert.Equal(held, env.HeldReferences);
    }

    [Fact]
    public void A_coroutine_runs_as_a_routine_of_the_engine()
    {
        _f.StartLobby("""
            steps = 0
            HotPatch.LuaManager.Instance:StartRoutine(coroutine.create(function()
              while steps < 3 do
                steps = steps + 1
                coroutine.yield()
              end
              finished = true
            end))
            """);
        // StartRoutine already runs the first step, so steps is 1 before any frame. Frame one
        // makes it 2, frame two makes it 3, and frame three finds the loop finished and sets
        // finished.
        var seen = new List<object?>();
        for (var i = 0; i < 5; i++)
        {
            _f.Frames(1);
            seen.Add(_f.Global("steps"));
        }

        Assert.Equal([2, 3, 3, 3, 3], seen);
        Assert.Equal(true, _f.Global("finished"));
    }

    [Fact]
    public void After_a_restart_the_next_manager_gets_a_new_environment_and_the_old_one_is_closed()
    {
        var first = _f.StartLobby("generation = (generation or 0) + 1");
        var oldEnv = _f.Env;
        var oldTable = (LuaTable)_f.Env.DoString("return {}")[0]!;
        // The manager's object is destroyed before UnInit, and only then may Init build a new
        // manager with a new environment.
        EngineObject.DestroyImmediate(first.SceneObject);
        LuaManager.UnInit();

        LuaManager.Init();
        Assert.NotSame(first, LuaManager.Instance);
        Assert.NotSame(oldEnv, LuaManager.Env);
        Assert.True(oldEnv.IsDisposed);
        // The script adds 1 to whatever generation holds, so 1 means that the new environment
        // began without the old globals.
        Assert.Equal(1, _f.Global("generation"));
        // A handle from the closed environment must throw when used and not reach into the new
        // one.
        Assert.Throws<ObjectDisposedException>(() => oldTable.Get("x"));
    }

    [Fact]
    public void A_restart_asked_from_a_script_closes_the_old_environment_once_its_code_has_returned()
    {
        _f.StartLobby("generation = (generation or 0) + 1");
        var oldEnv = _f.Env;
        // The whole restart happens while this chunk is still running in the old environment.
        // Closing it at once would take the Lua state away from under its own code, so the last
        // line must still be able to set after.
        oldEnv.DoString("""
            Shoal.Engine.EngineObject.DestroyImmediate(HotPatch.LuaManager.Instance.SceneObject)
            HotPatch.LuaManager.UnInit()
            HotPatch.LuaManager.Init()
            after = true
            """);
        Assert.False(oldEnv.IsDisposed);
        Assert.Equal(true, oldEnv.Global.Get("after"));
        Assert.NotSame(oldEnv, LuaManager.Env);
        Assert.Equal(1, _f.Global("generation"));

        // The close waits for the next frame, when the old environment's code has left the stack.
        _f.Frames(1);
        Assert.True(oldEnv.IsDisposed);
    }

    [Fact]
    public void A_runaway_update_is_stopped_logged_with_its_script_and_line_and_the_next_frame_runs()
    {
        // The limits are static, so they are saved here and put back in the finally block. The
        // short budget is set before StartLobby, where the environment is created.
        var limits = LuaLimits.Game;
        LuaLimits.Game = limits with { TimeBudget = TimeSpan.FromMilliseconds(200) };
        try
        {
            _f.StartLobby("frames = 0\nfunction update()\n  frames = frames + 1\n  if frames == 2 then while true do end end\nend");
            _f.Frames(3);
            Assert.Equal(3, _f.Global("frames"));
            Assert.Contains(_f.Log.Entries, e => e.Message.Contains("Lobby/Scripts/Main.lua.txt:4:") && e.Message.Contains("time budget"));
        }
        finally
        {
            LuaLimits.Game = limits;
        }
    }

    [Fact]
    public void After_a_restart_the_entry_table_of_the_closed_environment_is_gone()
    {
        var first = _f.StartLobby("");
        // The entry table would set quit if it were still called after the restart.
        _f.InstallScripts("FishGame", new Dictionary<string, string>
        {
            ["FishGame/Scripts/Entry.lua.txt"] = "return { OnQuitRoom = function(self) quit = true end }",
        });
        SysDefines.GamePackage = "FishGame";
        first.Entry();
        Assert.NotNull(LuaManager.scriptEntryTable);

        EngineObject.DestroyImmediate(first.SceneObject);
        LuaManager.UnInit();
        LuaManager.Init();
        Assert.Null(LuaManager.scriptEntryTable);
        // With no entry table in the new generation, DoQuitRoom has nothing to call and must
        // return without an error.
        LuaManager.Instance!.DoQuitRoom();
        Assert.Null(_f.Global("quit"));
    }

    /// <summary>
    /// Each Get of the table makes a new handle on the host side, which is dropped without Dispose,
    /// so only the garbage collector can find it.
    /// </summary>
    private static void DropHandles(LuaEnv env, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ = env.Global.Get("shared");
        }
    }
}
