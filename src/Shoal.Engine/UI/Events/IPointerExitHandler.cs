namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the pointer leaves the object.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer leaves the object.</summary>
    void OnPointerExit(PointerEventData eventData);
}
