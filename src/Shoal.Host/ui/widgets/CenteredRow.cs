using System.Numerics;
using Shoal.Engine;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Lays the active children of its object out in one centred horizontal row, in child order,
/// <see cref="Spacing"/> apart: a dialog's buttons stay centred whether one or two are shown.
/// The row is laid out again whenever a child is shown or hidden; a child already in its place is
/// left alone, so a row with nothing new changes nothing (and the frame's draw list is kept).
/// </summary>
public sealed class CenteredRow : ScriptComponent
{
    /// <summary>The gap between neighbouring children, in canvas units.</summary>
    public float Spacing = 60f;

    private readonly List<RectTransform> _shown = new();

    /// <summary>Places the active children now.</summary>
    public void Layout()
    {
        _shown.Clear();
        var width = 0f;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf)
            {
                width += child.SizeDelta.X + (_shown.Count > 0 ? Spacing : 0f);
                _shown.Add(child);
            }
        }

        var x = -width / 2f;
        var middle = new Vector2(0.5f, 0.5f);
        foreach (var child in _shown)
        {
            var size = child.SizeDelta.X;
            if (child.AnchorMin != middle)
            {
                child.AnchorMin = middle;
            }

            if (child.AnchorMax != middle)
            {
                child.AnchorMax = middle;
            }

            var position = new Vector2(x + (size * child.Pivot.X), child.AnchoredPosition.Y);
            if (child.AnchoredPosition != position)
            {
                child.AnchoredPosition = position;
            }

            x += size + Spacing;
        }
    }

    /// <inheritdoc />
    protected override void Start() => Layout();

    /// <inheritdoc />
    protected override void LateUpdate() => Layout();
}
