namespace Shoal.Engine.UI;

/// <summary>A component that reacts when a button goes down and up over the same object without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called when a button goes down and up over the same object without a drag in between.</summary>
    void OnPointerClick(PointerEventData eventData);
}
