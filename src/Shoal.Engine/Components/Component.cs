namespace Shoal.Engine;

/// <summary>
/// The base of everything attached to a <see cref="SceneObject"/>. Components are created by
/// <see cref="SceneObject.AddComponent{T}"/> (or by instantiation); a component's constructor runs
/// before it is attached, so it must not touch <see cref="SceneObject"/> — use <c>Awake</c>.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException(
            $"This {GetType().Name} is not attached to a scene object yet; add components with SceneObject.AddComponent and use them from Awake on.");

    /// <summary>True once the component is attached to a scene object.</summary>
    public bool IsAttached => _sceneObject is not null;

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => SceneObject._transform;

    /// <summary>The scene object's transform as a rect transform, or null.</summary>
    public RectTransform? RectTransform => SceneObject._transform as RectTransform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The scene object's tag.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>The first component of type T on the same scene object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type T on the scene object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type T on the scene object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    internal SceneObject? Owner => _sceneObject;

    internal void Bind(SceneObject owner)
    {
        if (_sceneObject is not null && !ReferenceEquals(_sceneObject, owner))
        {
            throw new InvalidOperationException($"This {GetType().Name} is already attached to \"{_sceneObject.Name}\".");
        }

        _sceneObject = owner;
    }
}
