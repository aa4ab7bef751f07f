using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>A move event: the arrow keys' direction.</summary>
public sealed class AxisEventData : BaseEventData
{
    /// <summary>Creates move data.</summary>
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The direction.</summary>
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;

    /// <summary>The direction as a vector.</summary>
    public Vector2 MoveVector { get; set; }
}
