/*
 * Makes lobby scripts fail and reads what the overlay then shows, both from its static Text and
 * from the text component in the scene. ScriptErrorOverlay.Enabled is static: the constructor
 * turns it on for each test and Dispose turns it off again. The last test leaves the overlay aside
 * and checks the captured traceback directly on a LuaEnv.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.Lua;

/// <summary>Script failures on screen during script development: message, traceback with file:line, "F5 to reload".</summary>
public sealed class ScriptErrorOverlayTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();

    public ScriptErrorOverlayTests()
    {
        ScriptErrorOverlay.Enabled = true;
    }

    public void Dispose()
    {
        ScriptErrorOverlay.Enabled = false;
        _f.Dispose();
    }

    /// <summary>
    /// Each row holds a label, the main script and a piece of text the overlay must contain. The
    /// first fails while loading, the second on every update.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        {
            "a lobby that does not load",
            "require 'Lobby.Broken'",
            "Lobby/Scripts/Broken.lua.txt:2:"
        },
        {
            "a frame callback that raises",
            "local function deeper() error('the update broke') end\nfunction update() deeper() end",
            "Lobby/Scripts/Main.lua.txt:1: the update broke"
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_script_failure_shows_its_message_traceback_and_the_reload_hint(string what, string main, string message)
    {
        // The label is only there to tell the rows apart in the test output.
        _ = what;
        // The second line of Broken has no name after local, so it does not compile, which is
        // where the 2 in the expected location comes from.
        _f.StartLobbyAllowingFailure(main, new Dictionary<string, string> { ["Lobby/Scripts/Broken.lua.txt"] = "local x = 1\nlocal = 2\n" });
        // More than one frame is needed for the failing update to raise again and be counted as a
        // further failure.
        _f.Frames(3);

        var text = ScriptErrorOverlay.Text;
        Assert.NotNull(text);
        Assert.Contains(message, text, StringComparison.Ordinal);
        Assert.EndsWith("F5 to reload", text, StringComparison.Ordinal);
        var shown = SceneObject.Find(ScriptErrorOverlay.ObjectName)!.Transform.Find("Message")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(text, shown.TextValue);
        if (main.Contains("update", StringComparison.Ordinal))
        {
            // The traceback names every script frame, and later failures are only counted.
            Assert.Contains("stack traceback:", text, StringComparison.Ordinal);
            Assert.Contains("Lobby/Scripts/Main.lua.txt:2: in ", text, StringComparison.Ordinal);
            Assert.Contains("more in the log)", text, StringComparison.Ordinal);
        }

        ScriptErrorOverlay.Clear();
        Assert.Null(ScriptErrorOverlay.Text);
        Assert.True(shown.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Off_it_shows_nothing_and_failures_carry_no_traceback()
    {
        // Undoes the constructor's setting before the lobby starts.
        ScriptErrorOverlay.Enabled = false;
        _f.StartLobby("function update() error('quiet') end");
        _f.Frames(2);

        Assert.Null(ScriptErrorOverlay.Text);
        Assert.Null(SceneObject.Find(ScriptErrorOverlay.ObjectName));
        var error = Assert.Throws<LuaScriptError>(() => _f.Env.DoString("error('x')"));
        Assert.Null(error.Traceback);
    }

    [Fact]
    public void A_captured_traceback_leaves_the_message_as_it_was()
    {
        using var env = new LuaEnv { CapturesTracebacks = true };
        var error = Assert.Throws<LuaScriptError>(() => env.DoString("local function f() error('boom') end\nf()", "@t.lua"));

        Assert.Equal("t.lua:1: boom", error.Message);
        Assert.StartsWith("t.lua:1: boom\nstack traceback:", error.Traceback, StringComparison.Ordinal);
        Assert.Contains("t.lua:2: in main chunk", error.Traceback, StringComparison.Ordinal);
        // With capturing on, a script that succeeds still returns just its own values.
        using var fine = env.DoString("return 1 + 1");
        Assert.Equal(2, Assert.Single(fine));
    }
}
