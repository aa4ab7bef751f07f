using System.Collections;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// A press held for <see cref="delay"/> seconds: <see cref="onDown"/> is called then, and (with
/// <see cref="forbidClick"/>) the release that follows does not click. A shorter press clicks as
/// usual. <see cref="onUp"/> and <see cref="onExit"/> report the release and the pointer leaving.
/// </summary>
public sealed class LongPress : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    // Named as the scripts know them (listed in the script surface); stored templates use the settings' names too.
#pragma warning disable IDE1006
    /// <summary>Called when the press has lasted <see cref="delay"/> seconds (the long press).</summary>
    [TemplateIgnore]
    public Action<Transform, PointerEventData>? onDown;

    /// <summary>Called when the pointer goes up.</summary>
    [TemplateIgnore]
    public Action<Transform, PointerEventData>? onUp;

    /// <summary>Called when the pointer leaves the object.</summary>
    [TemplateIgnore]
    public Action<Transform, PointerEventData>? onExit;

    /// <summary>When true a long press does not also click on release.</summary>
    public bool forbidClick = true;

    /// <summary>Seconds a press lasts before it is a long press.</summary>
    public float delay = 1f;
#pragma warning restore IDE1006

    private EventTriggerListener? _eventTrigger;
    private Button? _button;
    private Routine? _press;

    /// <summary>The listener of this object, looked up on first use (null when it has none).</summary>
    public EventTriggerListener? EventTrigger => _eventTrigger ??= GetComponent<EventTriggerListener>();

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        if (_button is not null && !_button.Enabled)
        {
            return;
        }

        StopPress();
        _press = StartRoutine(Press(eventData));
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        StopPress();
        onUp?.Invoke(Transform, eventData);
    }

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData)
    {
        StopPress();
        onExit?.Invoke(Transform, eventData);
    }

    /// <inheritdoc />
    protected override void Awake() => _button = GetComponent<Button>();

    private void StopPress()
    {
        if (_press is { IsDone: false })
        {
            StopRoutine(_press);
        }

        _press = null;
    }

    private IEnumerator Press(PointerEventData eventData)
    {
        if (EventTrigger is { } listener)
        {
            listener.IngnoreClick = !forbidClick;
        }

        yield return new WaitUnscaledSeconds(delay);
        onDown?.Invoke(Transform, eventData);
        if (EventTrigger is { } after)
        {
            after.IngnoreClick = true;
        }
    }
}
