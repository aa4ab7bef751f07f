using System.Numerics;

namespace Shoal.Engine.UI;

/// <summary>One graphic under the pointer: which, on which canvas, and how far up it is drawn.</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? SceneObject;

    /// <summary>The graphic hit.</summary>
    public Graphic? Graphic;

    /// <summary>The canvas the graphic belongs to.</summary>
    public Canvas? Canvas;

    /// <summary>The sorting order the graphic is drawn at.</summary>
    public int SortingOrder;

    /// <summary>Its place in the frame's drawing of the UI (higher is on top).</summary>
    public int Depth;

    /// <summary>The screen point tested.</summary>
    public Vector2 ScreenPosition;

    /// <summary>True when something was hit.</summary>
    public readonly bool IsValid => SceneObject is not null;

    /// <inheritdoc />
    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (order {SortingOrder}, depth {Depth})" : "nothing";
}
