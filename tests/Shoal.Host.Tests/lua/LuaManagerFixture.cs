using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.Lua;

/// <summary>
/// A host with a frame loop on a manual clock and script packages written as real encrypted
/// "scripts.bytes" files; disposing tears the Lua manager and the packages down again.
/// </summary>
public sealed class LuaManagerFixture : IDisposable
{
    private readonly HostSandbox _host;

    public LuaManagerFixture()
    {
        Clock = new ManualClock();
        _host = new HostSandbox(Clock);
        Loop = new FrameLoop();
    }

    public ManualClock Clock { get; }

    public FrameLoop Loop { get; }

    public LogCapture Log => _host.Log;

    public string DataPath => _host.DataPath;

    /// <summary>Writes the module's script package (script key → Lua text) and loads it.</summary>
    public void InstallScripts(string module, IReadOnlyDictionary<string, string> scripts)
    {
        var folder = Path.Combine(_host.DataPath, module.ToLowerInvariant());
        Directory.CreateDirectory(folder);
        var plain = PackageFileWriter.ToBytes(scripts);
        File.WriteAllBytes(Path.Combine(folder, LuaScriptManager.ScriptPackageFileName), ScriptCryptography.EncryptBytes(plain, ScriptCryptography.ScriptPackageKey));
        MainLoop.Await(LuaScriptManager.LoadScriptPackage(module));
    }

    /// <summary>Installs a lobby whose Main script is <paramref name="main"/> and starts the manager.</summary>
    public LuaManager StartLobby(string main, IReadOnlyDictionary<string, string>? more = null)
    {
        var scripts = new Dictionary<string, string> { ["Lobby/Scripts/Main.lua.txt"] = main };
        foreach (var (key, text) in more ?? new Dictionary<string, string>())
        {
            scripts[key] = text;
        }

        InstallScripts("Lobby", scripts);
        LuaManager.Init();
        return LuaManager.Instance ?? throw new InvalidOperationException("No manager after Init.");
    }

    /// <summary>As <see cref="StartLobby"/>, for a lobby whose start fails (the failure is logged, as the engine logs it).</summary>
    public void StartLobbyAllowingFailure(string main, IReadOnlyDictionary<string, string>? more = null)
    {
        try
        {
            StartLobby(main, more);
        }
        catch (LuaScriptError e)
        {
            Shoal.Engine.Log.Exception(e);
        }
    }

    public LuaEnv Env => LuaManager.Env ?? throw new InvalidOperationException("No Lua environment.");

    public object? Global(string name) => Env.Global.Get(name);

    public void Frames(int count, double seconds = 0.01) => Loop.RunFrames(count, seconds);

    public void Dispose()
    {
        Loop.Dispose();
        _host.Dispose();
    }
}
