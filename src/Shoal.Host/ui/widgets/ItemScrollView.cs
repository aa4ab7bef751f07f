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
    [TemplateField("scrollRect")]
    public ScrollRect? ScrollView;

    /// <summary>The list's recycling scroll list (any component that handles drags), or null.</summary>
    [TemplateField("loopRect")]
    public ScriptComponent? LoopList;

    private Transform? _transform;
    private EventTriggerListener? _events;

    /// <inheritdoc />
    protected override void Start()
    {
        _transform = Transform;
        if (ScrollView is null && LoopList is null)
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
            if (EngineObject.IsAlive(ScrollView))
            {
                ScrollView!.OnBeginDrag(pointer);
            }

            (LoopList as IBeginDragHandler)?.OnBeginDrag(pointer);
        }
    }

    private void OnItemDrag(BaseEventData data)
    {
        if (data is PointerEventData pointer)
        {
            if (EngineObject.IsAlive(ScrollView))
            {
                ScrollView!.OnDrag(pointer);
            }

            (LoopList as IDragHandler)?.OnDrag(pointer);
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
            if (EngineObject.IsAlive(ScrollView))
            {
                ScrollView!.OnEndDrag(pointer);
            }

            (LoopList as IEndDragHandler)?.OnEndDrag(pointer);
        }
    }
}
