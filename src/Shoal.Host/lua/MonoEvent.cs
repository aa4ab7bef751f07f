using Shoal.Engine;

namespace Shoal.Host.Lua;

/// <summary>
/// Reports its scene object's creation, start and destruction to handlers; added on demand by
/// the destroy-callback extensions (<see cref="MethodExtension.RegisterDestroyCallback"/>), so by
/// then its <see cref="AwakeEvent"/> has already been raised.
/// </summary>
public sealed class MonoEvent : ScriptComponent
{
    /// <summary>Raised with the scene object when the component is created.</summary>
    public event Action<SceneObject>? AwakeEvent;

    /// <summary>Raised with the scene object when the component starts.</summary>
    public event Action<SceneObject>? StartEvent;

    /// <summary>Raised with the scene object when it (and with it the component) is destroyed.</summary>
    public event Action<SceneObject>? DestroyEvent;

    /// <summary>Removes every <see cref="DestroyEvent"/> handler.</summary>
    public void ClearDestroyEvent() => DestroyEvent = null;

    /// <inheritdoc />
    protected override void Awake() => AwakeEvent?.Invoke(SceneObject);

    /// <inheritdoc />
    protected override void Start() => StartEvent?.Invoke(SceneObject);

    /// <inheritdoc />
    protected override void OnDestroy() => DestroyEvent?.Invoke(SceneObject);
}
