namespace Shoal.Engine.UI;

/// <summary>A component that reacts when the submit key (Return) is pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called when the submit key (Return) is pressed while the object is selected.</summary>
    void OnSubmit(BaseEventData eventData);
}
