/*
 * Records UI events for the tests as plain text, so that a whole sequence can be compared with an
 * expected list. Each handler passes a short event name to Write, which puts the scene object's
 * name in front and appends the line in the order of arrival.
 */
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

/// <summary>A component that handles every UI event and writes down what it got, as "name:event" lines.</summary>
internal sealed class EventLog : ScriptComponent,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Can be replaced so that several logs share one list, which then shows the order of events
    /// across objects. Assign it before sending input, as lines already written stay in the old
    /// list.
    /// </summary>
    public List<string> Lines { get; set; } = new();

    /// <summary>
    /// Holds the count of the latest click only, and stays 0 until the first one.
    /// </summary>
    public int LastClickCount { get; private set; }

    public void OnPointerEnter(PointerEventData e) => Write("enter");

    public void OnPointerExit(PointerEventData e) => Write("exit");

    public void OnPointerDown(PointerEventData e) => Write("down");

    public void OnPointerUp(PointerEventData e) => Write("up");

    public void OnPointerClick(PointerEventData e)
    {
        LastClickCount = e.ClickCount;
        // The count is part of the line, so a double click ends in "click2".
        Write("click" + e.ClickCount);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Write("init-drag");

    public void OnBeginDrag(PointerEventData e) => Write("begin-drag");

    public void OnDrag(PointerEventData e) => Write("drag");

    public void OnEndDrag(PointerEventData e) => Write("end-drag");

    public void OnDrop(PointerEventData e) => Write("drop");

    public void OnScroll(PointerEventData e) => Write("scroll");

    public void OnSelect(BaseEventData e) => Write("select");

    public void OnDeselect(BaseEventData e) => Write("deselect");

    /// <summary>
    /// The direction is written by its enum name, as in "move-Left".
    /// </summary>
    public void OnMove(AxisEventData e) => Write("move-" + e.MoveDir);

    public void OnSubmit(BaseEventData e) => Write("submit");

    public void OnCancel(BaseEventData e) => Write("cancel");

    private void Write(string what) => Lines.Add(SceneObject.Name + ":" + what);
}
