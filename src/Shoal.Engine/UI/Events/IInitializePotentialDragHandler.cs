namespace Shoal.Engine.UI;

/// <summary>A component that reacts when a press lands on an object that can be dragged (before any movement).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called when a press lands on an object that can be dragged (before any movement).</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
