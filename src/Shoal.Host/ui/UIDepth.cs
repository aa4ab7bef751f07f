using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// Pins part of a window to a fixed sorting order, once, before its first frame: a UI part gets
/// its own overriding canvas (with a raycaster when it takes touches, <see cref="IsClick"/>); a
/// world part has the sorting order of all its active renderers set.
/// </summary>
public sealed class UIDepth : ScriptComponent
{
    /// <summary>The sorting order to apply.</summary>
    [TemplateField("order")]
    public int Order;

    /// <summary>True: the object is UI and gets its own canvas; false: its renderers are sorted.</summary>
    [TemplateField("isUI")]
    public bool IsUI = true;

    /// <summary>With <see cref="IsUI"/>: the canvas also takes touches.</summary>
    [TemplateField("isClick")]
    public bool IsClick;

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsUI)
        {
            var canvas = SceneObject.GetOrAddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = Order;
            if (IsClick)
            {
                SceneObject.GetOrAddComponent<GraphicRaycaster>();
            }

            return;
        }

        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: false))
        {
            if (renderer.IsActiveAndEnabled)
            {
                renderer.SortingOrder = Order;
            }
        }
    }
}
