using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Touch;

/// <summary>
/// Shows and hides objects with a toggle: on every change of the toggle on the same object, the
/// objects of <see cref="showWhenIsOn"/> are active exactly while it is on and those of
/// <see cref="hideWhenIsOn"/> exactly while it is off. Nothing is applied before the first change.
/// </summary>
public sealed class ToggleHelper : ScriptComponent
{
    /// <summary>Objects shown while the toggle is on.</summary>
    public SceneObject?[] showWhenIsOn = [];

    /// <summary>Objects hidden while the toggle is on.</summary>
    public SceneObject?[] hideWhenIsOn = [];

    private Toggle? toggle;

    /// <inheritdoc />
    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(OnToggleChanged);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(OnToggleChanged);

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
