namespace Shoal.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle: graphics draw only inside it (the draw list
/// carries the clip rectangle) and cannot be hit by the pointer outside it. Nested masks clip to
/// their common part. Scroll views mask their viewport with one.
/// </summary>
public sealed class RectMask : ScriptComponent
{
    /// <summary>Extra margin around the rectangle, in canvas units (left, bottom, right, top).</summary>
    public System.Numerics.Vector4 Padding
    {
        get => _padding;
        set
        {
            _padding = value;
            Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.Layout);
        }
    }

    private System.Numerics.Vector4 _padding;

    /// <inheritdoc />
    protected override void OnEnable() => Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.Layout);

    /// <inheritdoc />
    protected override void OnDisable() => Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.Layout);
}
