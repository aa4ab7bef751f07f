namespace Shoal.Engine.UI;

/// <summary>
/// Settings for everything below it: <see cref="Alpha"/> multiplies the opacity of its graphics,
/// <see cref="Interactable"/> false makes its selectables non-interactable, <see cref="BlocksRaycasts"/>
/// false lets the pointer pass through its graphics. Nested groups combine unless
/// <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : ScriptComponent
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplier, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.Layout);
        }
    }

    /// <summary>Whether selectables below can be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above have no effect below this one.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.Layout);
        }
    }

    private bool _ignoreParentGroups;

    /// <inheritdoc />
    protected override void OnEnable() => Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.Layout);

    /// <inheritdoc />
    protected override void OnDisable() => Rendering.RenderChanges.Invalidate(this, Rendering.Invalidation.Layout);

    /// <summary>Whether the groups at and above an object allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled)
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
