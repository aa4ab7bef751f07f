namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the pointer enters the object (or a child of it).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer enters the object (or a child of it).</summary>
    void OnPointerEnter(PointerEventData eventData);
}
