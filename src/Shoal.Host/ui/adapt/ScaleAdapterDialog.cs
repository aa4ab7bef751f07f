using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Adapt;

/// <summary>
/// Scales a dialog laid out for the design resolution so that it fits the main canvas, once, when
/// created; optionally stretches it to the canvas's full width or height.
/// </summary>
public sealed class ScaleAdapterDialog : ScriptComponent
{
    /// <summary>Stretch to the canvas's full width after scaling.</summary>
    public bool FillWidth;

    /// <summary>Stretch to the canvas's full height after scaling.</summary>
    public bool FillHeight;

    private float _cacheWidth;
    private float _cacheHeight;

    /// <summary>Adapts to the main canvas now (done once on creation).</summary>
    public void Adapt()
    {
        var canvas = UIRoots.Current.MainCanvas?.RectTransform;
        if (canvas is null)
        {
            return;
        }

        Adapt(canvas.Rect.Width, canvas.Rect.Height);
    }

    /// <summary>Adapts to a canvas of <paramref name="width"/> × <paramref name="height"/>.</summary>
    internal void Adapt(float width, float height)
    {
        if (width == _cacheWidth && height == _cacheHeight)
        {
            return;
        }

        _cacheWidth = width;
        _cacheHeight = height;
        var s = MathF.Min(width / SysDefines.WIDTH, height / SysDefines.HEIGHT);
        if (!(s > 0f) || !float.IsFinite(s))
        {
            return;
        }

        Transform.LocalScale = new Vector3(s, s, s);
        if ((FillWidth || FillHeight) && RectTransform is { } rect)
        {
            var size = rect.SizeDelta;
            rect.SizeDelta = new Vector2(FillWidth ? width / s : size.X, FillHeight ? height / s : size.Y);
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Adapt();
}
