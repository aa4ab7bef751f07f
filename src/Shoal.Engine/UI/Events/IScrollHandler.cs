namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the wheel turns over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called when the wheel turns over the object.</summary>
    void OnScroll(PointerEventData eventData);
}
