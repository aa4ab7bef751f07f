using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>
/// The pointer's state as handlers see it: where it is and was, the button, the press and its
/// position, the click count (2 for a double click), the objects under it, pressed and dragged.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Creates pointer data.</summary>
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The pointer's screen position.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The button this data is for.</summary>
    public PointerButton Button { get; set; }

    /// <summary>Clicks in a row on the same object, each within the double-click time of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (down or click handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that took the previous press.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What the pointer was over when pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects that got enter events and not yet exit events.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool Dragging { get; set; }

    /// <summary>True while the press may still become a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>When false a drag starts at the first movement (handlers of initialize-potential-drag may clear it).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>True when the wheel moved this frame.</summary>
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <inheritdoc />
    public override string ToString() =>
        $"pointer {Button} at {Position} (delta {Delta}), press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}, clicks {ClickCount}";
}
