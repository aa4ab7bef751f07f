using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// An overlay that passes pointer events on to whatever lies below it: each event goes to the
/// nearest handler of its kind under the pointer (below the overlay), unless an opaque graphic
/// without a handler, or another pass-through overlay, is in the way. A drag goes wholly to the
/// object that took its start, so dragging on the overlay scrolls a list below it.
/// </summary>
public sealed class UITouchPass : ScriptComponent,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, IMoveHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly List<RaycastResult> _results = new();

    /// <summary>The object that took the current drag, or null.</summary>
    public SceneObject? CacheSceneObject { get; private set; }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerClick);

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        Forward(eventData, ExecuteEvents.PointerDown);
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter))
        {
            ExecuteEvents.Execute(eventData.PointerCurrentRaycast.SceneObject, eventData, ExecuteEvents.Submit);
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerUp);

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData eventData) => Forward(eventData, ExecuteEvents.PointerEnter);

    /// <inheritdoc />
    public void OnSelect(BaseEventData eventData) => Forward(eventData, ExecuteEvents.Select);

    /// <inheritdoc />
    public void OnDeselect(BaseEventData eventData) => Forward(eventData, ExecuteEvents.Deselect);

    /// <inheritdoc />
    public void OnSubmit(BaseEventData eventData) => Forward(eventData, ExecuteEvents.Submit);

    /// <inheritdoc />
    public void OnMove(AxisEventData eventData) => Forward(eventData, ExecuteEvents.Move);

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) =>
        CacheSceneObject = Forward(eventData, ExecuteEvents.InitializePotentialDrag);

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData, ExecuteEvents.BeginDrag);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => ExecuteEvents.Execute(CacheSceneObject, eventData, ExecuteEvents.Drag);

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        ExecuteEvents.Execute(CacheSceneObject, eventData, ExecuteEvents.EndDrag);
        CacheSceneObject = null;
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData) => ExecuteEvents.Execute(CacheSceneObject, eventData, ExecuteEvents.Scroll);

    /// <summary>
    /// Delivers a pointer event to the first handler of kind T under the pointer, skipping this
    /// overlay; returns the object that received it, or null.
    /// </summary>
    private SceneObject? Forward<T>(BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        if (data is not PointerEventData pointer)
        {
            return null;
        }

        var self = pointer.PointerCurrentRaycast.SceneObject ?? pointer.PointerDrag;
        var events = data.EventSystem ?? EventSystem.Current;
        if (events is null)
        {
            return null;
        }

        events.RaycastAll(pointer.Position, _results);
        foreach (var hit in _results)
        {
            if (!hit.IsValid || ReferenceEquals(hit.SceneObject, self))
            {
                continue;
            }

            var target = ExecuteEvents.GetEventHandler<T>(hit.SceneObject);
            if (target is not null)
            {
                if (target.GetComponent<UITouchPass>() is not null)
                {
                    // Pass-through does not chain through a second overlay.
                    return null;
                }

                ExecuteEvents.Execute(target, data, call);
                return target;
            }

            if (hit.Graphic is { RaycastTarget: true })
            {
                // An opaque graphic with nothing to handle the event blocks it.
                return null;
            }
        }

        return null;
    }
}
