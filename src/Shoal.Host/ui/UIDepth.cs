using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// Pins part of a window to a fixed sorting order, once, before its first frame: a UI part gets
/// its own overriding canvas (with a raycaster when it takes touches, <see cref="isClick"/>); a
/// world part has the sorting order of all its active renderers set.
/// </summary>
public sealed class UIDepth : ScriptComponent
{
    /// <summary>The sorting order to apply.</summary>
    public int order;

    /// <summary>True: the object is UI and gets its own canvas; false: its renderers are sorted.</summary>
    public bool isUI = true;

    /// <summary>With <see cref="isUI"/>: the canvas also takes touches.</summary>
    public bool isClick;

    /// <inheritdoc />
    protected override void Start()
    {
        if (isUI)
        {
            var canvas = SceneObject.GetOrAddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            if (isClick)
            {
                SceneObject.GetOrAddComponent<GraphicRaycaster>();
            }

            return;
        }

        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: false))
        {
            if (renderer.IsActiveAndEnabled)
            {
                renderer.SortingOrder = order;
            }
        }
    }
}
