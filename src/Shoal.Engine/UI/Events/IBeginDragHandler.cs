namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the pointer moved farther than the drag threshold while pressed.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer moved farther than the drag threshold while pressed.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
