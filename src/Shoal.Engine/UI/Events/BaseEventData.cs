namespace Shoal.Engine.UI;

/// <summary>The data every UI event carries: the event system and whether a handler used the event up.</summary>
public class BaseEventData
{
    /// <summary>Creates event data for an event system.</summary>
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system that sent the event.</summary>
    public EventSystem? EventSystem { get; }

    /// <summary>The selected object at the time of the event.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;

    /// <summary>True once a handler called <see cref="Use"/>.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as used.</summary>
    public void Use() => Used = true;

    /// <summary>Clears the used flag before the event is sent again.</summary>
    public void Reset() => Used = false;
}
