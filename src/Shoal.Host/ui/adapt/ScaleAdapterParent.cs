using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Adapt;

/// <summary>
/// Scales an element to its parent's rect: fitting inside it (<see cref="ScaleAdaptExpandType.Small"/>)
/// or covering it (<see cref="ScaleAdaptExpandType.Big"/>). Adapts when created and, unless
/// <see cref="IsAdaptOnce"/>, again whenever the parent's size changes.
/// </summary>
public sealed class ScaleAdapterParent : ScriptComponent
{
    /// <summary>Adapt only when created (true) or follow the parent's size every frame.</summary>
    public bool IsAdaptOnce = true;

    /// <summary>Fit inside or cover the parent.</summary>
    public ScaleAdaptExpandType ExpandType = ScaleAdaptExpandType.Small;

    /// <summary>When false the element only shrinks, never grows.</summary>
    public bool CanZoom = true;

    // Names kept as the layout code knows them.
#pragma warning disable IDE1006
    private float cacheWidth_;
    private float cacheHeight_;
#pragma warning restore IDE1006

    /// <summary>Adapts to the parent's current size (nothing when it has not changed).</summary>
    public void Adapt()
    {
        if (Transform.Parent is not RectTransform parent || RectTransform is not { } own)
        {
            return;
        }

        var width = parent.Rect.Width;
        var height = parent.Rect.Height;
        if (width == cacheWidth_ && height == cacheHeight_)
        {
            return;
        }

        var w = own.Rect.Width;
        var h = own.Rect.Height;
        if (w <= 0f || h <= 0f)
        {
            // Not laid out yet: try again on the next adaptation.
            return;
        }

        cacheWidth_ = width;
        cacheHeight_ = height;
        var d = ExpandType switch
        {
            ScaleAdaptExpandType.Big => MathF.Max(width / w, height / h),
            ScaleAdaptExpandType.Small => MathF.Min(width / w, height / h),
            _ => 1f,
        };
        if (!CanZoom)
        {
            d = MathF.Min(d, 1f);
        }

        Transform.LocalScale = new Vector3(d, d, d);
    }

    /// <inheritdoc />
    protected override void Awake() => Adapt();

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsAdaptOnce)
        {
            Adapt();
        }
    }
}
