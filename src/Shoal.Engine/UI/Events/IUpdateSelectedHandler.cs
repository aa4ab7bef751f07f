namespace Shoal.Engine.UI;

/// <summary>A component that reacts when every frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>Called when every frame while the object is selected.</summary>
    void OnUpdateSelected(BaseEventData eventData);
}
