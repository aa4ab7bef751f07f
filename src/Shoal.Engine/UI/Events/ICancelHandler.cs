namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the cancel key (Escape) is pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called when the cancel key (Escape) is pressed while the object is selected.</summary>
    void OnCancel(BaseEventData eventData);
}
