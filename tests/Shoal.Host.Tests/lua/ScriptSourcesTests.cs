/*
 * Exercises the loading of Lua modules and text files from plain folders through the static
 * ScriptSources, both by direct calls and by require inside a started lobby. The constructor
 * writes a small source tree into a temporary folder and then points ScriptSources.Folder at it;
 * the tests start the lobby or ask ScriptSources themselves. Both folder settings are static and
 * outlive a test object, so Dispose sets them back to null before the folder is deleted.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;

namespace Shoal.Host.Tests.Lua;

/// <summary>Script development: require reads plain .lua files from a source folder, and errors name them.</summary>
public sealed class ScriptSourcesTests : IDisposable
{
    private readonly LuaManagerFixture _f = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("shoal-sources-");

    public ScriptSourcesTests()
    {
        // Run as the lobby's main, this leaves its results in the globals loaded and rules. The
        // names it uses carry no Scripts segment: 'Lobby.UI.Login' stands for
        // Lobby/Scripts/UI/Login.lua and 'Lobby/Data/rules.txt' for Lobby/Scripts/Data/rules.txt.
        Write("Lobby/Scripts/Main.lua", "loaded = require('Lobby.UI.Login').name\nrules = Game.GameHelper.GetFileContent('Lobby/Data/rules.txt')");
        // The call to error must stay on the third line of this text, because a test looks for
        // Login.lua:3 in the message and in the traceback.
        Write("Lobby/Scripts/UI/Login.lua", "local t = { name = 'login' }\nfunction t.Boom()\n  error('no server')\nend\nreturn t");
        Write("Lobby/Scripts/Data/rules.txt", "three lives");
        // Lies at the root of the folder, outside the module's Scripts folder. If it ever ran, it
        // would set the global leaked.
        Write("secret.lua", "leaked = true return {}");
        ScriptSources.Folder = _folder.FullName;
    }

    public void Dispose()
    {
        ScriptSources.Folder = null;
        ScriptSources.GeneratedFolder = null;
        _f.Dispose();
        _folder.Delete(recursive: true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_folder.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void A_module_the_sources_lack_is_read_from_the_generated_folder_and_the_sources_come_first()
    {
        var generated = Directory.CreateTempSubdirectory("shoal-generated-");
        try
        {
            File.WriteAllText(Path.Combine(_folder.FullName, "Lobby/Scripts/Data/rules.txt"), "three lives");
            Directory.CreateDirectory(Path.Combine(generated.FullName, "Lobby/Scripts/Proto"));
            File.WriteAllText(Path.Combine(generated.FullName, "Lobby/Scripts/Proto/Schema.lua"), "return { generated = true }");
            Directory.CreateDirectory(Path.Combine(generated.FullName, "Lobby/Scripts/UI"));
            // The same module now exists in both folders with different names, so reading 'login'
            // below shows that the source folder wins.
            File.WriteAllText(Path.Combine(generated.FullName, "Lobby/Scripts/UI/Login.lua"), "return { name = 'generated' }");
            ScriptSources.GeneratedFolder = generated.FullName;

            _f.StartLobby("");
            using var results = _f.Env.DoString("return require('Lobby.Proto.Schema').generated, require('Lobby.UI.Login').name");
            Assert.Equal([true, "login"], results);
            Assert.Null(ScriptSources.Load("Lobby.Proto.Nothing", out _));
        }
        finally
        {
            generated.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_lobby_runs_from_the_source_folder_and_errors_name_the_file_and_line()
    {
        // The argument is Lua that raises an error when run, so the globals read below can only
        // come from Main.lua in the source folder.
        _f.StartLobby("error('the packaged main must not run')");
        Assert.Equal("login", _f.Global("loaded"));
        Assert.Equal("three lives", _f.Global("rules"));

        var error = Assert.Throws<LuaScriptError>(() => _f.Env.DoString("require('Lobby.UI.Login').Boom()").Dispose());
        Assert.Contains("Lobby/Scripts/UI/Login.lua:3: no server", error.Message);
        using var trace = _f.Env.DoString("local ok, t = xpcall(require('Lobby.UI.Login').Boom, debug.traceback) return t");
        Assert.Contains("Lobby/Scripts/UI/Login.lua:3", (string)trace[0]!);
    }

    [Theory]
    [InlineData("secret")]
    [InlineData("Lobby.nothing")]
    public void A_module_outside_the_modules_folders_or_missing_is_not_found(string module)
    {
        _f.StartLobby("");
        var error = Assert.Throws<LuaScriptError>(() => _f.Env.DoString($"require('{module}')").Dispose());
        Assert.Contains("not found", error.Message);
        Assert.Null(_f.Global("leaked"));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside")]
    [InlineData("Lobby/../../outside")]
    [InlineData("Lobby/./../../outside")]
    [InlineData("Other/../Lobby/Main.lua")]
    [InlineData("Lobby//Main.lua")]
    [InlineData("Lobby/Main.lua/..\\Main.lua")]
    public void Paths_never_leave_the_folder(string relative)
    {
        // A real file beside the source folder gives '../outside' something to find, so null means
        // that the path was refused and not that nothing was there.
        File.WriteAllText(Path.Combine(_folder.Parent!.FullName, "outside"), "outside");
        Assert.Null(ScriptSources.ReadText(relative));
        Assert.Null(ScriptSources.Load(relative, out _));
    }

    [Fact]
    public void Even_the_root_as_the_folder_gives_no_file_through_dot_dot()
    {
        ScriptSources.Folder = "/";
        // At the root, '..' stays at the root, so this path resolves to /etc/passwd, which still
        // begins with the folder "/". Comparing only the resolved path with the folder would let
        // it through.
        Assert.Null(ScriptSources.ReadText("x/../../etc/passwd"));
        Assert.Null(ScriptSources.ReadText("etc/../../etc/passwd"));
    }
}
