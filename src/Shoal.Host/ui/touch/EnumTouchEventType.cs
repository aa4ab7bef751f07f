namespace Shoal.Host.UI.Touch;

/// <summary>The pointer, drag, selection and submit events an <see cref="EventTriggerListener"/> dispatches, one handle slot each.</summary>
public enum EnumTouchEventType
{
    /// <summary>A drag starts.</summary>
    OnBeginDrag = 0,

    /// <summary>The cancel key while selected.</summary>
    OnCancel = 1,

    /// <summary>The object stops being selected.</summary>
    OnDeselect = 2,

    /// <summary>The pointer moves during a drag.</summary>
    OnDrag = 3,

    /// <summary>A drag ends over the object.</summary>
    OnDrop = 4,

    /// <summary>A drag ends.</summary>
    OnEndDrag = 5,

    /// <summary>A press that may become a drag.</summary>
    OnInitializePotentialDrag = 6,

    /// <summary>A move key while selected.</summary>
    OnMove = 7,

    /// <summary>A click.</summary>
    OnClick = 8,

    /// <summary>The second click of a double click.</summary>
    OnDoubleClick = 9,

    /// <summary>The pointer goes down.</summary>
    OnDown = 10,

    /// <summary>The pointer enters.</summary>
    OnEnter = 11,

    /// <summary>The pointer leaves.</summary>
    OnExit = 12,

    /// <summary>The pointer goes up.</summary>
    OnUp = 13,

    /// <summary>The wheel turns over the object.</summary>
    OnScroll = 14,

    /// <summary>The object becomes selected.</summary>
    OnSelect = 15,

    /// <summary>The submit key while selected.</summary>
    OnSubmit = 16,

    /// <summary>Every frame while selected.</summary>
    OnUpdateSelected = 17,
}
