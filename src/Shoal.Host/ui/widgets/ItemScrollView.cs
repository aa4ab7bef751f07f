using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Lets a list item's drag scroll its list: the item's own listener takes the drag (so the item
/// still clicks) and passes begin-drag, drag and end-drag on to the list's scroll view and its
/// recycling list. While the drag lasts the item does not click; the click sound plays once, as the drag starts.
/// </summary>
public sealed class ItemScrollView : ScriptComponent
{
    // Named as stored templates give them (template fields, read by the templates' field names).
#pragma warning disable IDE1006
    /// <summary>The list's scroll view, or null.</summary>
    public ScrollRect? scrollRect;

    /// <summary>The list's recycling scroll list (any component that handles drags), or null.</summary>
    public ScriptComponent? loopRect;
#pragma warning restore IDE1006

    private Transform? _transform;
    private EventTriggerListener? _events;

    /// <inheritdoc />
    protected override void Start()
    {
        _transform = Transform;
        if (scrollRect is null && loopRect is null)
        {
            return;
        }

        _events = EventTriggerListener.Get(_transform);
        _events.SetEventHandle(EnumTouchEventType.OnBeginDrag, OnItemBeginDrag, "Btn_Click", ButtonLockType.None, 0f);
        _events.SetEventHandle(EnumTouchEventType.OnDrag, OnItemDrag, "Btn_Click", ButtonLockType.None, 0f);
        _events.SetEventHandle(EnumTouchEventType.OnEndDrag, OnItemEndDrag, "Btn_Click", ButtonLockType.None, 0f);
    }

    private void OnItemBeginDrag(BaseEventData data)
    {
        if (_events is not null)
        {
            _events.IngnoreClick = true;
        }

        if (data is PointerEventData pointer)
        {
            if (EngineObject.IsAlive(scrollRect))
            {
                scrollRect!.OnBeginDrag(pointer);
            }

            (loopRect as IBeginDragHandler)?.OnBeginDrag(pointer);
        }
    }

    private void OnItemDrag(BaseEventData data)
    {
        if (data is PointerEventData pointer)
        {
            if (EngineObject.IsAlive(scrollRect))
            {
                scrollRect!.OnDrag(pointer);
            }

            (loopRect as IDragHandler)?.OnDrag(pointer);
        }
    }

    private void OnItemEndDrag(BaseEventData data)
    {
        if (_events is not null)
        {
            _events.IngnoreClick = false;
        }

        if (data is PointerEventData pointer)
        {
            if (EngineObject.IsAlive(scrollRect))
            {
                scrollRect!.OnEndDrag(pointer);
            }

            (loopRect as IEndDragHandler)?.OnEndDrag(pointer);
        }
    }
}
