namespace Shoal.Host.Tests.Lua;

/// <summary>
/// A downloaded script package as an attacker writes it, each case in its own process: a script
/// that could crash the interpreter or hold it for good must instead end with an error the host
/// reports, and the environment must still close.
/// </summary>
[Shoal.Testing.ParallelTestClass("each case in a Lua probe process of its own")]
public sealed class SandboxEscapeTests
{
    private const string Budget = "the script ran longer than its time budget";

    public static TheoryData<string, string, string> Escapes => new()
    {
        // The sandbox's own code never calls a function a script can replace.
        { "getinfo through a replaced gsub", "string.gsub = function(s) return s, 0 end local info = debug.getinfo(1, 'f') return info.func == nil", "result: true" },
        { "getinfo of a thread through a replaced gsub", "string.gsub = function(s) return s, 0 end local co = coroutine.create(function() coroutine.yield() end) coroutine.resume(co) return debug.getinfo(co, 1, 'f').func == nil", "result: true" },

        // Every piece of script code the host runs keeps the budget.
        { "a chunk named as the binding", "load('while true do end', '=binding')()", "error: Probe.lua:1: " + Budget },
        { "a finaliser that loops", "setmetatable({}, { __gc = function() while true do end end }) collectgarbage() return 'after'", "error: Probe.lua:1: " + Budget },
        { "a message handler that loops", "xpcall(function() while true do end end, function(e) while true do end end) return 'after'", "error: Probe.lua:1: " + Budget },
        { "an error whose __tostring loops", "error(setmetatable({}, { __tostring = function() while true do end end }))", "error: (error object is not a string)" },
        { "a runaway deep in calls while the collector frees call frames", "local function f(n) if n == 0 then return 0 end return f(n - 1) + 1 end local i = 0 while true do i = i + 1 f(i % 180) if i % 7 == 0 then collectgarbage() end end", "error: Probe.lua:1: " + Budget },
        { "a runaway that makes coroutines as it goes", "while true do local co = coroutine.wrap(function(x) coroutine.yield(x) end) co(1) end", "error: Probe.lua:1: " + Budget },
        { "catastrophic backtracking", "return (('a'):rep(40)):find(('a*'):rep(16) .. 'b')", "error: Probe.lua:1: " + Budget },
        { "catastrophic backtracking in gsub", "return (('a'):rep(40)):gsub(('a-'):rep(16) .. 'b', 'x')", "error: Probe.lua:1: " + Budget },

        // The memory cap holds while host code is on the stack, and for host containers.
        { "an error whose __tostring allocates past the cap", "error(setmetatable({}, { __tostring = function() return string.rep('x', 1 << 30) end }))", "error: (error object is a table value)" },
        {
            "a container bigger than the cap",
            "local ok, e = pcall(BasicLib.AllocHelper.CreateList, System.Numerics.Vector4, 50000000) local ok2 = pcall(BasicLib.AllocHelper.CreateArray, System.Int32, 40000000) return ok, e, ok2, #BasicLib.AllocHelper.CreateList(System.Numerics.Vector4, 1000)",
            "result: false\tProbe.lua:1: BasicLib.AllocHelper.CreateList: not enough memory\tfalse\t0"
        },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_hostile_script_ends_with_an_error_and_the_environment_closes(string what, string script, string expected)
    {
        var outcome = LuaProbe.Run(script);
        Assert.False(outcome.TimedOut, what + ": " + outcome);
        Assert.True(outcome.ExitCode == 0, what + ": " + outcome);
        Assert.Equal(2, outcome.Lines.Length);
        Assert.StartsWith(expected, outcome.Lines[0]);
        Assert.Equal("closed", outcome.Lines[1]);
    }

    [Fact]
    public void Coroutines_that_overflow_while_resumed_and_are_collected_leave_nothing_for_the_watchdog_to_touch()
    {
        // Resuming with more arguments than the stack takes fails inside the resume; the threads
        // are then collected and a runaway loop makes the budget stop the script.
        var outcome = LuaProbe.Run(
            "local big = {} for i = 1, 600000 do big[i] = i end for i = 1, 100 do local co = coroutine.create(function() end) pcall(coroutine.resume, co, table.unpack(big)) end big = nil collectgarbage() collectgarbage() while true do end",
            memoryMiB: 256);
        Assert.False(outcome.TimedOut, outcome.ToString());
        Assert.True(outcome.ExitCode == 0, outcome.ToString());
        Assert.StartsWith("error: Probe.lua:1: " + Budget, outcome.Lines[0]);
    }

    [Theory]
    [InlineData("keep = setmetatable({}, { __gc = function() while true do end end })")]
    [InlineData("setmetatable({}, { __gc = function() while true do end end }) local t = {} for i = 1, 1e5 do t[i] = {} end")]
    [InlineData("for i = 1, 50 do setmetatable({}, { __gc = function() while true do end end }) end collectgarbage('step')")]
    public void Finalisers_that_loop_do_not_hold_the_environment_from_closing(string script)
    {
        var outcome = LuaProbe.Run(script, timeoutSeconds: 30);
        Assert.False(outcome.TimedOut, outcome.ToString());
        Assert.Equal("closed", outcome.Lines[^1]);
    }

    [Fact]
    public void A_callback_that_runs_away_on_every_frame_is_dropped_after_three()
    {
        var outcome = LuaProbe.Run("calls = 0 function frame() calls = calls + 1 while true do end end", budgetMs: 150, frames: 6);
        Assert.False(outcome.TimedOut, outcome.ToString());
        var lines = outcome.Lines;
        Assert.All(lines[1..4], line => Assert.Contains(Budget, line));
        Assert.Equal(["frame 4: ok", "frame 5: ok", "frame 6: ok", "closed"], lines[4..]);
    }
}
