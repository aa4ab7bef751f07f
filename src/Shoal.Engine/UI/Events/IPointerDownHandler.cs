namespace Shoal.Engine.UI;

/// <summary>A component that reacts when a button goes down over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when a button goes down over the object.</summary>
    void OnPointerDown(PointerEventData eventData);
}
