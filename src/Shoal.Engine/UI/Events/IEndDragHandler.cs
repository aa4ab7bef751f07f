namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the button goes up after a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called when the button goes up after a drag.</summary>
    void OnEndDrag(PointerEventData eventData);
}
