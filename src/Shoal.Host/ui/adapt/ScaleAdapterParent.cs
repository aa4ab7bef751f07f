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

    private float _cacheWidth;
    private float _cacheHeight;

    /// <summary>Adapts to the parent's current size (nothing when it has not changed).</summary>
    public void Adapt()
    {
        if (Transform.Parent is not RectTransform parent || RectTransform is not { } own)
        {
            return;
        }

        var width = parent.Rect.Width;
        var height = parent.Rect.Height;
        if (width == _cacheWidth && height == _cacheHeight)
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

        _cacheWidth = width;
        _cacheHeight = height;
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
