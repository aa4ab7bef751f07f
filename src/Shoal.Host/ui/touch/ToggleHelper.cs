using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// Shows and hides objects with a _toggle: on every change of the _toggle on the same object, the
/// objects of <see cref="ShowWhenOn"/> are active exactly while it is on and those of
/// <see cref="HideWhenOn"/> exactly while it is off. Nothing is applied before the first change.
/// </summary>
public sealed class ToggleHelper : ScriptComponent
{
    /// <summary>Objects shown while the _toggle is on.</summary>
    [TemplateField("showWhenIsOn")]
    public SceneObject?[] ShowWhenOn = [];

    /// <summary>Objects hidden while the _toggle is on.</summary>
    [TemplateField("hideWhenIsOn")]
    public SceneObject?[] HideWhenOn = [];

    private Toggle? _toggle;

    /// <inheritdoc />
    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(OnToggleChanged);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(OnToggleChanged);

    private void OnToggleChanged(bool isOn)
    {
        foreach (var obj in ShowWhenOn)
        {
            if (EngineObject.IsAlive(obj))
            {
                obj!.SetActive(isOn);
            }
        }

        foreach (var obj in HideWhenOn)
        {
            if (EngineObject.IsAlive(obj))
            {
                obj!.SetActive(!isOn);
            }
        }
    }
}
