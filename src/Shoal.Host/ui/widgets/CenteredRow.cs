using System.Numerics;
using Shoal.Engine;

namespace Game;

/// <summary>
/// Lays the active children of its object out in one centred horizontal row, in child order,
/// <see cref="Spacing"/> apart: a dialog's buttons stay centred whether one or two are shown.
/// The row is laid out again whenever a child is shown or hidden.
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
        foreach (var child in _shown)
        {
            var size = child.SizeDelta.X;
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            child.AnchoredPosition = new Vector2(x + (size * child.Pivot.X), child.AnchoredPosition.Y);
            x += size + Spacing;
        }
    }

    /// <inheritdoc />
    protected override void Start() => Layout();

    /// <inheritdoc />
    protected override void LateUpdate() => Layout();
}
