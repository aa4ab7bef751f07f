using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Adapt;

/// <summary>
/// Scales an element to cover its parent completely (overflowing in one direction), when it
/// starts and on every pool spawn. An element with no size of its own is left alone.
/// </summary>
public sealed class AdapterNoBorderScale : ScriptComponent, IAdapter
{
    /// <inheritdoc />
    public void AdaptOnce()
    {
        if (Transform.Parent is not RectTransform parent || RectTransform is not { } own)
        {
            return;
        }

        var w = own.Rect.Width;
        var h = own.Rect.Height;
        if (w <= 0f || h <= 0f)
        {
            // The ratio is undefined; leaving the scale as it is beats an infinite one.
            return;
        }

        var s = MathF.Max(parent.Rect.Width / w, parent.Rect.Height / h);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <inheritdoc />
    protected override void Start() => AdaptOnce();
}
