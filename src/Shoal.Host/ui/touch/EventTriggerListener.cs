using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// The framework's pointer-event dispatch for one scene object: every pointer, drag, selection
/// and submit event goes to the <see cref="TouchHandle"/> of its kind, which plays a sound, may
/// lock clicks for a while and calls its callbacks. Clicks are gated by the global lock
/// (<see cref="isLockAllClick"/>), this object's lock, the global loading switch
/// (<see cref="isLoading"/>), a disabled or non-interactable button on the object and, for the
/// click handler itself, <see cref="IngnoreClick"/>. Every click binding of the framework goes
/// through <see cref="SetEventHandle"/>.
/// </summary>
public sealed partial class EventTriggerListener : ScriptComponent
{
    // The handle slots, in the order of their event kinds.
    private readonly TouchHandle?[] _handles = new TouchHandle?[18];

    // Named as the scripts know them (listed in the script surface).
#pragma warning disable IDE1006
    /// <summary>The global click lock: while true no object takes clicks.</summary>
    public static bool isLockAllClick
    {
        get => S.isLockAllClick;
        set => S.isLockAllClick = value;
    }

    /// <summary>A global switch, set by scripts, that blocks every click while true.</summary>
    public static bool isLoading
    {
        get => S.isLoading;
        set => S.isLoading = value;
    }

    /// <summary>When true the click handler is skipped and no handler of this listener plays its sound (a long press sets it).</summary>
    [TemplateIgnore]
    public bool IngnoreClick;

    /// <summary>This object's click lock.</summary>
    [TemplateIgnore]
    public bool islockSelfClick;

    /// <summary>The handle of the begin-drag event, or null.</summary>
    public TouchHandle? onBeginDrag => _handles[(int)EnumTouchEventType.OnBeginDrag];

    /// <summary>The handle of the cancel event, or null.</summary>
    public TouchHandle? onCancel => _handles[(int)EnumTouchEventType.OnCancel];

    /// <summary>The handle of the deselect event, or null.</summary>
    public TouchHandle? onDeselect => _handles[(int)EnumTouchEventType.OnDeselect];

    /// <summary>The handle of the drag event, or null.</summary>
    public TouchHandle? onDrag => _handles[(int)EnumTouchEventType.OnDrag];

    /// <summary>The handle of the drop event, or null.</summary>
    public TouchHandle? onDrop => _handles[(int)EnumTouchEventType.OnDrop];

    /// <summary>The handle of the end-drag event, or null.</summary>
    public TouchHandle? onEndDrag => _handles[(int)EnumTouchEventType.OnEndDrag];

    /// <summary>The handle of the initialize-potential-drag event, or null.</summary>
    public TouchHandle? onInitializePotentialDrag => _handles[(int)EnumTouchEventType.OnInitializePotentialDrag];

    /// <summary>The handle of the move event, or null.</summary>
    public TouchHandle? onMove => _handles[(int)EnumTouchEventType.OnMove];

    /// <summary>The handle of the click, or null.</summary>
    public TouchHandle? onClick => _handles[(int)EnumTouchEventType.OnClick];

    /// <summary>The handle of the double click, or null.</summary>
    public TouchHandle? onDoubleClick => _handles[(int)EnumTouchEventType.OnDoubleClick];

    /// <summary>The handle of the pointer-down event, or null.</summary>
    public TouchHandle? onDown => _handles[(int)EnumTouchEventType.OnDown];

    /// <summary>The handle of the pointer-enter event, or null.</summary>
    public TouchHandle? onEnter => _handles[(int)EnumTouchEventType.OnEnter];

    /// <summary>The handle of the pointer-exit event, or null.</summary>
    public TouchHandle? onExit => _handles[(int)EnumTouchEventType.OnExit];

    /// <summary>The handle of the pointer-up event, or null.</summary>
    public TouchHandle? onUp => _handles[(int)EnumTouchEventType.OnUp];

    /// <summary>The handle of the scroll event, or null.</summary>
    public TouchHandle? onScroll => _handles[(int)EnumTouchEventType.OnScroll];

    /// <summary>The handle of the select event, or null.</summary>
    public TouchHandle? onSelect => _handles[(int)EnumTouchEventType.OnSelect];

    /// <summary>The handle of the submit event, or null.</summary>
    public TouchHandle? onSubmit => _handles[(int)EnumTouchEventType.OnSubmit];

    /// <summary>The handle of the update-selected event, or null.</summary>
    public TouchHandle? onUpdateSelected => _handles[(int)EnumTouchEventType.OnUpdateSelected];
#pragma warning restore IDE1006

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetOrAddComponent<EventTriggerListener>();
    }

    /// <summary>The listener of the transform's scene object, added when it has none.</summary>
    public static EventTriggerListener Get(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Get(transform.SceneObject);
    }

    /// <summary>The listener of the button's scene object, added when it has none.</summary>
    public static EventTriggerListener Get(Button btn)
    {
        ArgumentNullException.ThrowIfNull(btn);
        return Get(btn.SceneObject);
    }

    /// <summary>The handle of an event kind, or null when none was registered (or the kind is unknown).</summary>
    public TouchHandle? GetHandle(EnumTouchEventType type) => (uint)type < (uint)_handles.Length ? _handles[(int)type] : null;

    /// <summary>
    /// Registers the handler of an event kind: its callback (replacing the earlier ones), the sound
    /// played on the event and the click lock it starts. A kind outside the enumeration does nothing.
    /// </summary>
    public void SetEventHandle(EnumTouchEventType type, Action<BaseEventData>? callback, string? audioName = "", ButtonLockType lockType = ButtonLockType.None, float lockTime = 0.5f)
    {
        if ((uint)type >= (uint)_handles.Length)
        {
            return;
        }

        var handle = _handles[(int)type] ??= new TouchHandle();
        handle.SetHandle(callback, audioName, lockType, lockTime);
    }

    /// <summary>Clears the callbacks of <paramref name="handle"/> (when given).</summary>
    public void RemoveHandle(TouchHandle? handle) => handle?.DestroyHandle();

    /// <summary>Clears the callbacks of the click handle (when there is one).</summary>
    public void RemoveClick() => onClick?.DestroyHandle();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var handle in _handles)
        {
            handle?.DestroyHandle();
        }
    }

    /// <summary>Whether clicks may be taken at all now (the gates before the handlers).</summary>
    private bool MayClick()
    {
        if (!Enabled || isLockAllClick || islockSelfClick || isLoading)
        {
            return false;
        }

        var button = SceneObject.GetComponent<Button>();
        return button is null || (button.Enabled && button.IsInteractable());
    }

    private void Dispatch(EnumTouchEventType type, BaseEventData eventData) =>
        _handles[(int)type]?.CallEventHandle(SceneObject, eventData);

    private static SessionState S => SessionScope.Current.Get<SessionState>();

    /// <summary>The click locks of one host session, kept in its <see cref="SessionScope"/>.</summary>
    internal sealed class SessionState
    {
        internal bool isLockAllClick;
        internal bool isLoading;
    }
}
