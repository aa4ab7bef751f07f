namespace Shoal.Engine.UI;

/// <summary>A component that reacts when a drag ends over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called when a drag ends over the object.</summary>
    void OnDrop(PointerEventData eventData);
}
