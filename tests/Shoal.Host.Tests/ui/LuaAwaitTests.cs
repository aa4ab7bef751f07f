/*
 * Checks the Lua function Await, which suspends a coroutine until a host task or awaiter completes
 * and then hands back its result or raises its failure as a Lua error. Scripts report through Lua
 * globals, which the tests read between steps to tell a suspended coroutine from a finished one.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.UI;

/// <summary>A Lua coroutine waits for host awaitables with Await.</summary>
public sealed class LuaAwaitTests : IDisposable
{
    private readonly UISandbox _ui = new();
    private readonly LuaEnv _env = new();

    public LuaAwaitTests()
    {
        LuaAwait.Install(_env);
        var english = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Locales", "English.json"));
        Assert.True(Localizer.Configure(english, Language.English));
    }

    public void Dispose()
    {
        // The localizer is configured globally, so it is reset before the next test.
        Localizer.Reset();
        _env.Dispose();
        _ui.Dispose();
    }

    private object? Global(string name) => _env.Global.Get(name);

    [Fact]
    public void A_coroutine_waits_for_the_answer_of_a_message_box()
    {
        // coroutine.wrap runs the body at once up to its first wait, so 'asking' is already set
        // when DoString returns.
        _env.DoString("""
            coroutine.wrap(function()
              step = 'asking'
              answer = Await(Game.MessageBox.ShowOkCancel('Retry'))
              step = 'answered'
            end)()
            """).Dispose();
        Assert.Equal("asking", Global("step"));
        var box = (MessageBox)_ui.Windows.FindWnd("MessageBox")!;
        _ui.Run(0.5);
        _ui.ClickOn(box._btnOk!);
        _ui.Run(0.5);

        Assert.Equal("answered", Global("step"));
        Assert.Equal(true, Global("answer"));
    }

    [Fact]
    public void A_failing_task_raises_a_Lua_error_with_its_message_in_the_coroutine()
    {
        var source = new TaskCompletionSource<int>();
        _env.Global.Set("task", source.Task);
        _env.DoString("""
            coroutine.wrap(function()
              local ok, message = pcall(Await, task)
              failed = not ok
              reason = message
            end)()
            """).Dispose();
        // Still nil: the coroutine is suspended inside pcall and has not failed early.
        Assert.Null(Global("failed"));
        source.SetException(new InvalidOperationException("the server said no"));
        // The loop is pumped until the coroutine has resumed and stored the outcome.
        MainLoop.RunUntil(() => Global("failed") is not null);

        Assert.Equal(true, Global("failed"));
        Assert.Contains("the server said no", (string)Global("reason")!);
    }

    /// <summary>
    /// The wrapped function returns straight to DoString, which is possible only if Await does not
    /// yield. An awaiter without a value may give no result or nil; both count as null.
    /// </summary>
    [Theory]
    [InlineData("return Await(done)", 42)]
    [InlineData("return Await(plain)", null)]
    public void An_awaitable_already_complete_gives_its_result_without_suspending(string body, object? expected)
    {
        _env.Global.Set("done", GameAwaiter.FromResult(42));
        _env.Global.Set("plain", GameAwaiter.CompletedAwaiter);
        using var results = _env.DoString("return coroutine.wrap(function() " + body + " end)()");
        Assert.Equal(expected, results.Count > 0 ? results[0] : null);
    }

    [Theory]
    [InlineData("Await(done)", "Await needs a coroutine")]
    [InlineData("coroutine.wrap(function() Await(5) end)()", "cannot be awaited")]
    public void Await_outside_a_coroutine_or_on_something_else_is_a_Lua_error(string script, string message)
    {
        _env.Global.Set("done", GameAwaiter.FromResult(1));
        var error = Assert.Throws<LuaScriptError>(() => _env.DoString(script).Dispose());
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_coroutine_waiting_when_its_environment_closes_is_dropped_without_a_handle_left()
    {
        var waiter = new GameAwaiter<bool>();
        // A separate environment is used because the test closes it halfway, while the awaiter is
        // still pending.
        var env = new LuaEnv();
        LuaAwait.Install(env);
        var before = LuaEnv.LiveHandles;
        env.Global.Set("w", waiter);
        env.DoString("coroutine.wrap(function() Await(w) reached = true end)()").Dispose();
        env.Dispose();

        waiter.SetResult(true); // nothing to resume, nothing thrown
        // The count is static across environments, hence the comparison with a baseline taken
        // before the wait began.
        Assert.True(LuaEnv.LiveHandles <= before);
        Assert.Empty(_ui.Logged.Errors);
    }
}
