using System.Collections;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// One registered handler of an <see cref="EventTriggerListener"/>: the callbacks, a sound to play
/// and a click lock to start when the event happens. The lock is in force before the callbacks run.
/// </summary>
public sealed class TouchHandle
{
    /// <summary>The sound played on the event: a name under "Audios/" or, with a file extension, an asset path; empty for none.</summary>
    public string AudioName = string.Empty;

    /// <summary>The lock started on the event.</summary>
    public ButtonLockType LockType = ButtonLockType.None;

    /// <summary>How long the lock lasts, in seconds.</summary>
    public float LockTime = 0.5f;

    /// <summary>What is called with the event data; further callbacks may be added and removed.</summary>
    public event Action<BaseEventData>? CallbackEvent;

    /// <summary>True while at least one callback is registered.</summary>
    public bool HasCallbacks => CallbackEvent is not null;

    /// <summary>Replaces the callbacks with <paramref name="callback"/> alone and sets the sound and the lock.</summary>
    public void SetHandle(Action<BaseEventData>? callback, string? audioName, ButtonLockType lockType, float lockTime)
    {
        CallbackEvent = callback;
        AudioName = audioName ?? string.Empty;
        LockType = lockType;
        LockTime = lockTime;
    }

    /// <summary>
    /// Runs the handler for the listener on <paramref name="listener"/>: the sound (unless the
    /// listener ignores clicks), the lock, then the callbacks.
    /// </summary>
    public void CallEventHandle(SceneObject listener, BaseEventData eventData)
    {
        var owner = listener.GetComponent<EventTriggerListener>();
        if (AudioName.Length != 0 && owner is not { IngnoreClick: true })
        {
            ClickSounds.Play(AudioName);
        }

        switch (LockType)
        {
            case ButtonLockType.LockSelf when owner is not null:
                owner.islockSelfClick = true;
                PersistentRoutineRunner.Run(ClearAfter(LockTime, () => owner.islockSelfClick = false));
                break;
            case ButtonLockType.LockAll:
                EventTriggerListener.isLockAllClick = true;
                PersistentRoutineRunner.Run(ClearAfter(LockTime, () => EventTriggerListener.isLockAllClick = false));
                break;
        }

        CallbackEvent?.Invoke(eventData);
    }

    /// <summary>Clears the callbacks; the sound and lock settings stay.</summary>
    public void DestroyHandle() => CallbackEvent = null;

    // Unscaled, so that a paused game cannot leave the buttons locked for ever.
    private static IEnumerator ClearAfter(float seconds, Action clear)
    {
        yield return new WaitUnscaledSeconds(seconds);
        clear();
    }
}
