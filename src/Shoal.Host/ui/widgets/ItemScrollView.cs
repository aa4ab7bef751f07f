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
    /// <summary>The list's scroll view, or null.</summary>
    public ScrollRect? scrollRect;

    /// <summary>The list's recycling scroll list (any component that handles drags), or null.</summary>
    public ScriptComponent? loopRect;

    // Names kept as the scripts know them.
#pragma warning disable IDE1006
    private Transform? thisT;
    private EventTriggerListener? eventMgr;
#pragma warning restore IDE1006

    /// <inheritdoc />
    protected override void Start()
    {
        thisT = Transform;
        if (scrollRect is null && loopRect is null)
        {
            return;
        }

        eventMgr = EventTriggerListener.Get(thisT);
        eventMgr.SetEventHandle(EnumTouchEventType.OnBeginDrag, OnItemBeginDrag, "Btn_Click", ButtonLockType.None, 0f);
        eventMgr.SetEventHandle(EnumTouchEventType.OnDrag, OnItemDrag, "Btn_Click", ButtonLockType.None, 0f);
        eventMgr.SetEventHandle(EnumTouchEventType.OnEndDrag, OnItemEndDrag, "Btn_Click", ButtonLockType.None, 0f);
    }

    private void OnItemBeginDrag(BaseEventData data)
    {
        if (eventMgr is not null)
        {
            eventMgr.IngnoreClick = true;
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
        if (eventMgr is not null)
        {
            eventMgr.IngnoreClick = false;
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
