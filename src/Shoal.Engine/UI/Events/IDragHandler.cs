namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the pointer moves during a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer moves during a drag.</summary>
    void OnDrag(PointerEventData eventData);
}
