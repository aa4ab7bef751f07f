namespace Shoal.Engine.UI;

/// <summary>A component that reacts when an arrow key is pressed while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    /// <summary>Called when an arrow key is pressed while the object is selected.</summary>
    void OnMove(AxisEventData eventData);
}
