namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the button that went down over the object goes up (wherever the pointer is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when the button that went down over the object goes up (wherever the pointer is).</summary>
    void OnPointerUp(PointerEventData eventData);
}
