namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the object stops being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called when the object stops being the selected one.</summary>
    void OnDeselect(BaseEventData eventData);
}
