using System.Globalization;
using Shoal.Host.Lua.Binding;
using Shoal.Host.Lua;
using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Gives a scene object behaviour written in Lua. It names a module (<see cref="luaFile"/>) whose
/// class table's "new" makes one instance; the instance gets "gameObject", "transform", "owner" and
/// the template's injections, the template's <see cref="buttonInvokers"/> call into it, and the
/// component's lifecycle and 2D physics events call the instance's functions of the same names
/// ("Awake", "OnEnable", "Start", "OnAnimationEnd", "Update", "FixedUpdate", "LateUpdate",
/// "OnRenderObject", "Close", "OnClose", "OnDisable", "OnDestroy", "OnTriggerEnter2D"...), each
/// with the instance first. The functions are read once, when the script is attached. A plain
/// behaviour is not a window (<see cref="UIWnd.IsUI"/> false); <see cref="LuaWnd"/> is one.
/// </summary>
public partial class LuaBehaviour : UIWnd, ITriggerHandler2D, ICollisionHandler2D
{
    // Names templates and scripts know these by (script surface).
#pragma warning disable IDE1006
    /// <summary>The Lua module (the argument of <c>require</c>); set in the template or by <see cref="SetLuaFile"/>.</summary>
    public string luaFile = string.Empty;

    /// <summary>Scene objects put into the instance, in order.</summary>
    public List<InjectionObject>? injectionObjects;

    /// <summary>Values put into the instance, in order.</summary>
    public List<InjectionString>? injectionStrings;

    /// <summary>Buttons whose clicks call into the script.</summary>
    public List<ButtonInvoker>? buttonInvokers;
#pragma warning restore IDE1006

    /// <summary>The Lua instance while the script is attached.</summary>
    protected LuaTable? ScriptTable;

    private LuaEnv? _env;
    private readonly List<(Shoal.Engine.UI.Button Button, Action Listener)> _wired = [];

    /// <summary>Not a window: no canvas, sorting order or close button, not registered.</summary>
    public override bool IsUI => false;

    // Name kept as the scripts know it (script surface).
#pragma warning disable IDE1006
    /// <summary>The Lua instance, or null while no script is attached.</summary>
    public LuaTable? luaData => ScriptTable;
#pragma warning restore IDE1006

    /// <summary>
    /// Attaches the module <paramref name="file"/>: loads it, makes and fills the instance, wires the
    /// buttons and reads the instance's functions; "Awake" runs inside this call. A module that
    /// does not give a class table whose "new" returns a table fails with an error and attaches nothing.
    /// </summary>
    public void SetLuaFile(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (ScriptTable is not null)
        {
            Finalize_();
        }

        luaFile = file;
        var env = LuaManager.Env is { IsDisposed: false } live
            ? live
            : throw new InvalidOperationException("There is no Lua environment to attach '" + file + "' to (LuaManager.Init has not run).");
        var instance = CreateInstance(env, file)
            ?? throw new LuaScriptError("lua脚本:'" + file + "'未能正确返回类对象");
        _env = env;
        ScriptTable = instance;
        Fill(instance);
        WireButtons();
        ReadFunctions(instance);
    }

    /// <summary>Detaches the script as destruction does ("OnDestroy" runs, the instance is released); the component stays.</summary>
    public void ClearLuaFile()
    {
        luaFile = string.Empty;
        Finalize_();
    }

    /// <summary>
    /// Closes the behaviour: without a script "Close", the window's own close; with one, once
    /// (while neither closed nor closing) it is marked closing and the script finishes the close.
    /// </summary>
    public override void Close()
    {
        if (_luaClose is null)
        {
            base.Close();
            return;
        }

        if (IsClosed || IsClosing)
        {
            return;
        }

        IsClosing = true;
        Call(_luaClose);
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
        if (!string.IsNullOrEmpty(luaFile))
        {
            SetLuaFile(luaFile);
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => Call(_luaStart);

    /// <inheritdoc />
    protected override void OnAnimationEnd() => Call(_luaOnAnimationEnd);

    /// <inheritdoc />
    protected override void OnUpdate() => Call(_luaUpdate);

    /// <inheritdoc />
    protected override void OnClose() => Call(_luaOnClose);

    /// <inheritdoc />
    protected override void OnFinalize() => Finalize_();

    // The instance from "return require(file)" and its class's "new". The module name travels as
    // an argument, never inside the chunk's text, so a name cannot change what the chunk does.
    private static LuaTable? CreateInstance(LuaEnv env, string file)
    {
        using var loaded = env.DoString("return require((...))", "[" + file + "] chunk ", file);
        if (loaded.Count == 0 || loaded[0] is not LuaTable classTable || classTable.TypeOf("new") != "function")
        {
            return null;
        }

        using var create = classTable.Get<LuaFunction>("new")!;
        using var made = create.Invoke();
        return made.Count > 0 && made[0] is LuaTable ? made.Take<LuaTable>(0) : null;
    }

    private void Fill(LuaTable instance)
    {
        instance.Set("gameObject", SceneObject);
        instance.Set("transform", Transform);
        instance.Set("owner", this);
        foreach (var injection in injectionObjects ?? [])
        {
            instance.Set(injection.name, injection.value);
        }

        foreach (var injection in injectionStrings ?? [])
        {
            instance.Set(injection.name, InjectedValue(injection.value));
        }
    }

    /// <summary>An injected text as the script sees it: a 32-bit integer, else a number, else the text.</summary>
    internal static object InjectedValue(string? text)
    {
        text ??= string.Empty;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
        {
            return whole;
        }

        if (double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var number))
        {
            return number;
        }

        return text;
    }

    // The last step of destruction, also used to detach a script: "OnDestroy", then every function
    // and the instance are forgotten, so nothing calls into a released instance afterwards.
    private void Finalize_()
    {
        var instance = ScriptTable;
        var env = _env;
        var onDestroy = _luaOnDestroy;
        ForgetFunctions();
        UnwireButtons();
        ScriptTable = null;
        _env = null;
        if (instance is null)
        {
            return;
        }

        try
        {
            if (env is { IsDisposed: false })
            {
                onDestroy?.Invoke(instance);
                instance.Set("gameObject", null);
                instance.Set("transform", null);
                instance.Set("owner", null);
            }
        }
        finally
        {
            instance.Dispose();
        }
    }

    private void Call(Action<LuaTable>? function)
    {
        if (function is not null && ScriptTable is { } instance && _env is { IsDisposed: false })
        {
            function(instance);
        }
    }

    private void Call(Action<LuaTable, object>? function, object other)
    {
        if (function is not null && ScriptTable is { } instance && _env is { IsDisposed: false })
        {
            function(instance, other);
        }
    }
}
