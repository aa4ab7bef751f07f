/*
 * Runs the lua-api command into an empty temporary folder and checks the Lua definitions it writes
 * under library and the .luacheckrc beside them. One test looks for typical lines in the
 * definitions and has luacheck parse them. The other uses the generated configuration on the
 * sample's scripts and on a script with deliberate mistakes. Both have to run the command before
 * anything else, and both go through Luacheck, which starts the external program and needs it
 * installed.
 */
using System.Diagnostics;

namespace Shoal.Tools.Tests.Scripting;

/// <summary>shoal-tools lua-api: editor definitions from the binding list, and luacheck over the sample's scripts with them.</summary>
public sealed class LuaApiTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, since xUnit creates the class anew per test, and Dispose
    /// removes it with all that was written.
    /// </summary>
    private readonly string _out = TestPaths.NewTempFolder("lua-api");

    public void Dispose() => Directory.Delete(_out, recursive: true);

    [Fact]
    public async Task The_annotations_cover_types_members_events_enums_and_globals_with_their_documentation()
    {
        var (code, output, error) = await ToolRun.MainAsync("lua-api", _out);
        // The command's error text serves as the message, so a failed run explains itself.
        Assert.True(code == 0, error);
        Assert.Contains("wrote", output, StringComparison.Ordinal);

        var game = File.ReadAllText(Path.Combine(_out, "library", "Game.lua"));
        Assert.StartsWith("---@meta\n", game, StringComparison.Ordinal);
        Assert.Contains("---@class Game.UIManager\n", game, StringComparison.Ordinal);
        Assert.Contains("---@field Instance Game.UIManager ", game, StringComparison.Ordinal);
        Assert.Contains("---@enum Game.ButtonLockType\nGame.ButtonLockType = {\n", game, StringComparison.Ordinal);
        Assert.Contains("    LockAll = 1,\n", game, StringComparison.Ordinal);
        // A member's documentation comment, its parameters and its result.
        Assert.Contains("---Closes the window under `id` and removes its entry at once", game, StringComparison.Ordinal);
        // The question mark after the name marks a parameter that a script may leave out.
        Assert.Contains("---@param lockType? Game.ButtonLockType", game, StringComparison.Ordinal);
        Assert.Contains("function T:IsNull() end", game, StringComparison.Ordinal);
        // An event appears as an add_ method. Its documentation is the event's own comment behind
        // a lead naming the event, and its handler is typed as a function.
        Assert.Contains("---Adds a handler to the event DestroyEvent: Raised with the scene object when it (and with it the component) is destroyed.\n", game, StringComparison.Ordinal);
        Assert.Contains("function T:add_DestroyEvent(value) end", game, StringComparison.Ordinal);
        Assert.Contains("---@param value fun(obj: Shoal.Engine.SceneObject)", game, StringComparison.Ordinal);
        Assert.Contains("---@return boolean", game, StringComparison.Ordinal);

        var globals = File.ReadAllText(Path.Combine(_out, "library", "globals.lua"));
        Assert.Contains("function Await(awaitable) end", globals, StringComparison.Ordinal);
        // The type allows nil, so an editor can warn about use without a check.
        Assert.Contains("---@type HotPatch.LuaBridge|nil\nLuaBridge = nil", globals, StringComparison.Ordinal);
        Assert.Contains("Shoal.Engine.UI = {}", globals, StringComparison.Ordinal);
        Assert.Contains("---@class Shoal.Engine.SceneObject : Shoal.Engine.EngineObject", File.ReadAllText(Path.Combine(_out, "library", "Shoal.lua")), StringComparison.Ordinal);

        // Every file is Lua a language server (and luacheck) can read.
        var syntax = Luacheck(Path.Combine(_out, ".luacheckrc"), Path.Combine(_out, "library"), only: "011");
        // Code 011 is luacheck's syntax error. Only that is asked for here, so exit code 0 means
        // each file parses, whatever other warnings it might raise.
        Assert.True(syntax.Code == 0, syntax.Output);
    }

    [Fact]
    public async Task Luacheck_passes_the_sample_scripts_and_names_an_unknown_global_or_host_field()
    {
        Assert.True((await ToolRun.MainAsync("lua-api", _out)).Code == 0);
        var config = Path.Combine(_out, ".luacheckrc");

        // The sample's scripts must raise no global warning under the generated configuration, so
        // a host member missing from it but used there fails the test.
        var sample = Luacheck(config, Path.Combine(TestPaths.SampleContent, "modules"));
        Assert.True(sample.Code == 0, sample.Output);

        var script = Path.Combine(_out, "Broken.lua");
        // The script mixes a misspelt method, an unknown field, an undeclared function and the io
        // library with one permitted line, the assignment to GamePackage.
        File.WriteAllText(script, """
            local w = Game.UIManager.Instance:Opne("Lobby/UI/LobbyWnd.prefab", nil)
            local v = Game.UIManager.Nope
            Undeclared()
            Game.SysDefines.GamePackage = "FishGame"
            io.write("x")
            return w, v
            """);
        var broken = Luacheck(config, script);
        // luacheck exits with 1 for warnings only and with 2 for errors, so this also shows that
        // the script itself parsed.
        Assert.Equal(1, broken.Code);
        Assert.Contains("(W143) accessing undefined field 'UIManager.Instance.Opne' of global 'Game'", broken.Output, StringComparison.Ordinal);
        Assert.Contains("(W143) accessing undefined field 'UIManager.Nope' of global 'Game'", broken.Output, StringComparison.Ordinal);
        Assert.Contains("(W113) accessing undefined variable 'Undeclared'", broken.Output, StringComparison.Ordinal);
        Assert.Contains("(W113) accessing undefined variable 'io'", broken.Output, StringComparison.Ordinal);
        // Setting this field must pass: the configuration knows it and lets scripts write to it.
        Assert.DoesNotContain("GamePackage", broken.Output, StringComparison.Ordinal);
    }

    // Only the global checks (W1xx) by default: what the standard is about.
    private static (int Code, string Output) Luacheck(string config, string target, string only = "1")
    {
        var start = new ProcessStartInfo("luacheck") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The target stands before --only because that option takes several values and would
        // swallow a path that followed it. Passing the arguments as a list leaves paths with
        // spaces intact.
        foreach (var arg in new[] { "--config", config, "--no-color", "--codes", target, "--only", only })
        {
            start.ArgumentList.Add(arg);
        }

        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("luacheck is not installed (Debian's lua-check): run bash .ci/install-deps. " + e.Message);
            // Assert.Fail has already thrown. The compiler does not count on that and needs this
            // line to accept that process is assigned below.
            throw;
        }

        using (process)
        {
            // Both streams are read while the program runs. If they were read only after the wait,
            // a full pipe would block luacheck and the wait would time out.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill();
                Assert.Fail("luacheck did not finish within 60 s");
            }

            process.WaitForExit();
            // Result waits until each stream has been read to its end, so no output is cut off.
            // Error text is joined on, so that a failed assertion shows it too.
            return (process.ExitCode, output.Result + error.Result);
        }
    }
}
