/*
 * Connects engine events to a Lua instance by keeping the instance's functions as delegates in
 * fields. ReadFunctions fills those fields by name through Function, and the handlers for physics
 * contacts, enabling, disabling and frame steps each hand their own field to Call, the contact
 * handlers adding the collider or collision. ForgetFunctions empties the same fields on detaching,
 * so lookup, handlers and clearing have to agree on one set of fields.
 */
using Shoal.Host.Lua.Binding;
using Shoal.Engine;

namespace Shoal.Host.UI.Lua;

// The instance's functions, read once when the script is attached, and the engine's events that
// call them. The physics contacts are the 2D ones: the engine's 3D colliders answer ray casts only.
public partial class LuaBehaviour
{
    /// <summary>
    /// Null until ReadFunctions finds a Lua function of the matching name, and null again after
    /// ForgetFunctions. The LuaTable argument is the instance itself, which the Lua function
    /// receives as its self.
    /// </summary>
    private Action<LuaTable>? luaStart;
    private Action<LuaTable>? luaUpdate;
    private Action<LuaTable>? luaFixedUpdate;
    private Action<LuaTable>? luaLateUpdate;
    private Action<LuaTable>? luaClose;
    private Action<LuaTable>? luaOnRenderObject;
    private Action<LuaTable>? luaOnEnable;
    private Action<LuaTable>? luaOnDisable;
    private Action<LuaTable>? luaOnDestroy;
    /// <summary>
    /// The second argument is typed object so that one delegate type serves both the Collider2D of
    /// the triggers and the Collision2D of the collisions.
    /// </summary>
    private Action<LuaTable, object>? luaOnTriggerEnter2D;
    private Action<LuaTable, object>? luaOnTriggerStay2D;
    private Action<LuaTable, object>? luaOnTriggerExit2D;
    private Action<LuaTable, object>? luaOnCollisionEnter2D;
    private Action<LuaTable, object>? luaOnCollisionExit2D;
    private Action<LuaTable, object>? luaOnCollisionStay2D;
    private Action<LuaTable>? luaOnClose;
    private Action<LuaTable>? luaOnAnimationEnd;

    /// <inheritdoc />
    public void OnTriggerEnter2D(Collider2D other) => Call(luaOnTriggerEnter2D, other);

    /// <inheritdoc />
    public void OnTriggerStay2D(Collider2D other) => Call(luaOnTriggerStay2D, other);

    /// <inheritdoc />
    public void OnTriggerExit2D(Collider2D other) => Call(luaOnTriggerExit2D, other);

    /// <inheritdoc />
    public void OnCollisionEnter2D(Collision2D collision) => Call(luaOnCollisionEnter2D, collision);

    /// <inheritdoc />
    public void OnCollisionStay2D(Collision2D collision) => Call(luaOnCollisionStay2D, collision);

    /// <inheritdoc />
    public void OnCollisionExit2D(Collision2D collision) => Call(luaOnCollisionExit2D, collision);

    /// <inheritdoc />
    protected override void OnEnable() => Call(luaOnEnable);

    /// <inheritdoc />
    protected override void OnDisable() => Call(luaOnDisable);

    /// <inheritdoc />
    protected override void FixedUpdate() => Call(luaFixedUpdate);

    /// <inheritdoc />
    protected override void LateUpdate() => Call(luaLateUpdate);

    /// <inheritdoc />
    protected override void OnRenderObject() => Call(luaOnRenderObject);

    private void ReadFunctions(LuaTable instance)
    {
        // "Awake" runs at once, before anything else of the script.
        if (Function<Action<LuaTable>>(instance, "Awake") is { } awake)
        {
            // Awake is kept in no field, as it is called only here. Because the lookups below come
            // after it, a function that Awake itself puts into the instance, say Update, is still
            // found.
            awake(instance);
        }

        // The names are Lua keys and case-sensitive: a member called "update" leaves luaUpdate
        // null. Functions assigned to the instance later do not reach these fields until this
        // method runs again.
        luaStart = Function<Action<LuaTable>>(instance, "Start");
        luaUpdate = Function<Action<LuaTable>>(instance, "Update");
        luaFixedUpdate = Function<Action<LuaTable>>(instance, "FixedUpdate");
        luaLateUpdate = Function<Action<LuaTable>>(instance, "LateUpdate");
        luaClose = Function<Action<LuaTable>>(instance, "Close");
        luaOnRenderObject = Function<Action<LuaTable>>(instance, "OnRenderObject");
        luaOnEnable = Function<Action<LuaTable>>(instance, "OnEnable");
        luaOnDisable = Function<Action<LuaTable>>(instance, "OnDisable");
        luaOnDestroy = Function<Action<LuaTable>>(instance, "OnDestroy");
        luaOnTriggerEnter2D = Function<Action<LuaTable, object>>(instance, "OnTriggerEnter2D");
        luaOnTriggerStay2D = Function<Action<LuaTable, object>>(instance, "OnTriggerStay2D");
        luaOnTriggerExit2D = Function<Action<LuaTable, object>>(instance, "OnTriggerExit2D");
        luaOnCollisionEnter2D = Function<Action<LuaTable, object>>(instance, "OnCollisionEnter2D");
        luaOnCollisionExit2D = Function<Action<LuaTable, object>>(instance, "OnCollisionExit2D");
        luaOnCollisionStay2D = Function<Action<LuaTable, object>>(instance, "OnCollisionStay2D");
        // A separate key from "Close" above; an instance may define either, both or neither.
        luaOnClose = Function<Action<LuaTable>>(instance, "OnClose");
        luaOnAnimationEnd = Function<Action<LuaTable>>(instance, "OnAnimationEnd");
    }

    // Every function goes, the five the frame events and Close could still reach included: a
    // detached behaviour calls nothing.
    private void ForgetFunctions()
    {
        // A field added to ReadFunctions must be cleared here too, or it would keep the old
        // instance's function after detaching.
        luaStart = luaUpdate = luaFixedUpdate = luaLateUpdate = luaClose = null;
        luaOnRenderObject = luaOnEnable = luaOnDisable = luaOnDestroy = luaOnClose = luaOnAnimationEnd = null;
        luaOnTriggerEnter2D = luaOnTriggerStay2D = luaOnTriggerExit2D = null;
        luaOnCollisionEnter2D = luaOnCollisionExit2D = luaOnCollisionStay2D = null;
    }

    /// <summary>
    /// The type is checked before the conversion, so a missing member or one of another type, such
    /// as OnEnable = 5, gives null and Get is not called.
    /// </summary>
    private static T? Function<T>(LuaTable instance, string name)
        where T : Delegate =>
        instance.TypeOf(name) == "function" ? instance.Get<T>(name) : null;
}
