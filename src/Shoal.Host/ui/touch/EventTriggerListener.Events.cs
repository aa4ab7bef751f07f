/*
 * Receives the engine's pointer, drag, selection and submit callbacks for one scene object and
 * routes each to the TouchHandle slot of its kind. All but the click go straight through Dispatch,
 * which does nothing while the slot is empty and checks no click lock, so presses, drags and
 * submits still reach their handles while clicks are locked. The click path asks MayClick first
 * and can run two handles, click before double click. SetEventHandle fills the slots.
 */
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

public sealed partial class EventTriggerListener :
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>A click: gated, then the click handler (unless ignored) and, on the second click of a double click, the double-click handler.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        // Checked once for both handlers: a lock started by the click handle below stops later
        // clicks, not the double-click handle of this same event.
        if (!MayClick())
        {
            return;
        }

        // LongPress sets IngnoreClick so that the release ending a long press runs no click
        // handler. A handle whose callbacks were cleared is still non-null, so its sound and lock
        // still take effect.
        if (onClick is { } click && !IngnoreClick)
        {
            click.CallEventHandle(SceneObject, eventData);
        }

        // IngnoreClick is not tested here, so double-click callbacks run even while it is set,
        // though CallEventHandle then skips the sound. The count must be exactly 2; at 1 or 3 only
        // the click handler can run.
        if (onDoubleClick is { } doubleClick && eventData.ClickCount == 2)
        {
            doubleClick.CallEventHandle(SceneObject, eventData);
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnDown, eventData);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnUp, eventData);

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnEnter, eventData);

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnExit, eventData);

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnInitializePotentialDrag, eventData);

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnBeginDrag, eventData);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnDrag, eventData);

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnEndDrag, eventData);

    /// <inheritdoc />
    public void OnDrop(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnDrop, eventData);

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData) => Dispatch(EnumTouchEventType.OnScroll, eventData);

    /// <inheritdoc />
    public void OnSelect(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnSelect, eventData);

    /// <inheritdoc />
    public void OnDeselect(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnDeselect, eventData);

    /// <inheritdoc />
    public void OnUpdateSelected(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnUpdateSelected, eventData);

    /// <inheritdoc />
    public void OnMove(AxisEventData eventData) => Dispatch(EnumTouchEventType.OnMove, eventData);

    /// <inheritdoc />
    public void OnSubmit(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnSubmit, eventData);

    /// <inheritdoc />
    public void OnCancel(BaseEventData eventData) => Dispatch(EnumTouchEventType.OnCancel, eventData);
}
