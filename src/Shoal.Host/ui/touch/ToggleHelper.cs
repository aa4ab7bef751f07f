using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// Shows and hides objects with a _toggle: on every change of the _toggle on the same object, the
/// objects of <see cref="showWhenIsOn"/> are active exactly while it is on and those of
/// <see cref="hideWhenIsOn"/> exactly while it is off. Nothing is applied before the first change.
/// </summary>
public sealed class ToggleHelper : ScriptComponent
{
    // Named as stored templates give them (template fields, read by the templates' field names).
#pragma warning disable IDE1006
    /// <summary>Objects shown while the _toggle is on.</summary>
    public SceneObject?[] showWhenIsOn = [];

    /// <summary>Objects hidden while the _toggle is on.</summary>
    public SceneObject?[] hideWhenIsOn = [];
#pragma warning restore IDE1006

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
        foreach (var obj in showWhenIsOn)
        {
            if (EngineObject.IsAlive(obj))
            {
                obj!.SetActive(isOn);
            }
        }

        foreach (var obj in hideWhenIsOn)
        {
            if (EngineObject.IsAlive(obj))
            {
                obj!.SetActive(!isOn);
            }
        }
    }
}
