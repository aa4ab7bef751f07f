/*
 * Links engine events to the functions of one Lua instance. SetLuaFile calls ReadFunctions last,
 * once the instance is filled and the buttons are wired, and each function found is kept as a
 * delegate in a field. The event overrides hand their field to Call, which does nothing when the
 * field is null, no instance is attached or the environment is disposed. Finalize_ calls
 * ForgetFunctions on detaching, before it runs the script's "OnDestroy".
 */
using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.Lua;

// The instance's functions, read once when the script is attached, and the engine's events that
// call them. The physics contacts are the 2D ones: the engine's 3D colliders answer ray casts only.
public partial class LuaBehaviour
{
    private Action<LuaTable>? _luaStart;
    private Action<LuaTable>? _luaUpdate;
    private Action<LuaTable>? _luaFixedUpdate;
    private Action<LuaTable>? _luaLateUpdate;
    /// <summary>
    /// Null here also picks the path in Close: without it the window's own close runs, with it
    /// IsClosing is set and the script has to finish the close.
    /// </summary>
    private Action<LuaTable>? _luaClose;
    private Action<LuaTable>? _luaOnRenderObject;
    private Action<LuaTable>? _luaOnEnable;
    private Action<LuaTable>? _luaOnDisable;
    /// <summary>
    /// Does not go through Call: Finalize_ copies it before ForgetFunctions clears it, then invokes
    /// the copy while the environment is live.
    /// </summary>
    private Action<LuaTable>? _luaOnDestroy;
    /// <summary>
    /// The second argument is typed object so that one Call overload serves both Collider2D and
    /// Collision2D.
    /// </summary>
    private Action<LuaTable, object>? _luaOnTriggerEnter2D;
    private Action<LuaTable, object>? _luaOnTriggerStay2D;
    private Action<LuaTable, object>? _luaOnTriggerExit2D;
    private Action<LuaTable, object>? _luaOnCollisionEnter2D;
    private Action<LuaTable, object>? _luaOnCollisionExit2D;
    private Action<LuaTable, object>? _luaOnCollisionStay2D;
    private Action<LuaTable>? _luaOnClose;
    private Action<LuaTable>? _luaOnAnimationEnd;

    /// <inheritdoc />
    public void OnTriggerEnter2D(Collider2D other) => Call(_luaOnTriggerEnter2D, other);

    /// <inheritdoc />
    public void OnTriggerStay2D(Collider2D other) => Call(_luaOnTriggerStay2D, other);

    /// <inheritdoc />
    public void OnTriggerExit2D(Collider2D other) => Call(_luaOnTriggerExit2D, other);

    /// <inheritdoc />
    public void OnCollisionEnter2D(Collision2D collision) => Call(_luaOnCollisionEnter2D, collision);

    /// <inheritdoc />
    public void OnCollisionStay2D(Collision2D collision) => Call(_luaOnCollisionStay2D, collision);

    /// <inheritdoc />
    public void OnCollisionExit2D(Collision2D collision) => Call(_luaOnCollisionExit2D, collision);

    /// <inheritdoc />
    protected override void OnEnable() => Call(_luaOnEnable);

    /// <inheritdoc />
    protected override void OnDisable() => Call(_luaOnDisable);

    /// <inheritdoc />
    protected override void FixedUpdate() => Call(_luaFixedUpdate);

    /// <inheritdoc />
    protected override void LateUpdate() => Call(_luaLateUpdate);

    /// <inheritdoc />
    protected override void OnRenderObject() => Call(_luaOnRenderObject);

    /// <summary>
    /// ScriptTable and _env must be set before this runs, since Call needs both for events raised
    /// from here on.
    /// </summary>
    private void ReadFunctions(LuaTable instance)
    {
        // "Awake" runs at once, before anything else of the script.
        if (Function<Action<LuaTable>>(instance, "Awake") is { } awake)
        {
            // The fields are still null here, so a Close during "Awake" takes the window's own
            // close. Functions that "Awake" puts on the instance are found by the reads below.
            awake(instance);
        }

        // These reads are a snapshot: a function the script replaces later is not seen until the
        // script is attached again.
        _luaStart = Function<Action<LuaTable>>(instance, "Start");
        _luaUpdate = Function<Action<LuaTable>>(instance, "Update");
        _luaFixedUpdate = Function<Action<LuaTable>>(instance, "FixedUpdate");
        _luaLateUpdate = Function<Action<LuaTable>>(instance, "LateUpdate");
        _luaClose = Function<Action<LuaTable>>(instance, "Close");
        _luaOnRenderObject = Function<Action<LuaTable>>(instance, "OnRenderObject");
        _luaOnEnable = Function<Action<LuaTable>>(instance, "OnEnable");
        _luaOnDisable = Function<Action<LuaTable>>(instance, "OnDisable");
        _luaOnDestroy = Function<Action<LuaTable>>(instance, "OnDestroy");
        _luaOnTriggerEnter2D = Function<Action<LuaTable, object>>(instance, "OnTriggerEnter2D");
        _luaOnTriggerStay2D = Function<Action<LuaTable, object>>(instance, "OnTriggerStay2D");
        _luaOnTriggerExit2D = Function<Action<LuaTable, object>>(instance, "OnTriggerExit2D");
        _luaOnCollisionEnter2D = Function<Action<LuaTable, object>>(instance, "OnCollisionEnter2D");
        _luaOnCollisionExit2D = Function<Action<LuaTable, object>>(instance, "OnCollisionExit2D");
        _luaOnCollisionStay2D = Function<Action<LuaTable, object>>(instance, "OnCollisionStay2D");
        _luaOnClose = Function<Action<LuaTable>>(instance, "OnClose");
        _luaOnAnimationEnd = Function<Action<LuaTable>>(instance, "OnAnimationEnd");
    }

    // Every function goes, the five the frame events and Close could still reach included: a
    // detached behaviour calls nothing.
    private void ForgetFunctions()
    {
        // A field added to ReadFunctions must be cleared here too.
        _luaStart = _luaUpdate = _luaFixedUpdate = _luaLateUpdate = _luaClose = null;
        _luaOnRenderObject = _luaOnEnable = _luaOnDisable = _luaOnDestroy = _luaOnClose = _luaOnAnimationEnd = null;
        _luaOnTriggerEnter2D = _luaOnTriggerStay2D = _luaOnTriggerExit2D = null;
        _luaOnCollisionEnter2D = _luaOnCollisionExit2D = _luaOnCollisionStay2D = null;
    }

    /// <summary>
    /// The type is tested before the conversion, so a non-function counts as absent: with Update =
    /// 5, TypeOf gives "number", the field becomes null and OnUpdate does nothing.
    /// </summary>
    private static T? Function<T>(LuaTable instance, string name)
        where T : Delegate =>
        instance.TypeOf(name) == "function" ? instance.Get<T>(name) : null;
}
