namespace Shoal.Engine;

/// <summary>
/// A scene object: a named node of the scene tree with a <see cref="Transform"/> (or a
/// <see cref="RectTransform"/> for UI), a tag, a layer, an active flag and a list of components.
/// A new scene object is a root of the active scene. Main thread only.
/// </summary>
/// <remarks>
/// Lifecycle rules: a <see cref="ScriptComponent"/> gets <c>Awake</c> the first time its object
/// is active in the hierarchy of a loaded scene (at once when added to such an object, or when an
/// instantiated tree is attached), then <c>OnEnable</c> whenever it becomes enabled and active,
/// <c>OnDisable</c> when it stops being so. <c>Start</c> and the frame callbacks come from the
/// frame loop (<see cref="FrameLoop"/>).
/// </remarks>
public sealed partial class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(2);
    internal Transform _transform;
    internal Scene? _scene;
    internal bool _activeInHierarchy;
    private string _name;
    private string _tag = DefaultTag;
    private int _layer;
    private bool _activeSelf = true;

    /// <summary>The tag of an object that was never tagged.</summary>
    public const string DefaultTag = "Untagged";

    /// <summary>Creates an active root object in the active scene, with a plain transform.</summary>
    public SceneObject(string name = "New Object")
        : this(name, false, Scenes.ActiveScene)
    {
    }

    /// <summary>Creates an active root object in the active scene; with <paramref name="rectTransform"/> it gets a <see cref="RectTransform"/>.</summary>
    public SceneObject(string name, bool rectTransform)
        : this(name, rectTransform, Scenes.ActiveScene)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (local values at their defaults).</summary>
    public SceneObject(string name, Transform parent, bool rectTransform = false)
        : this(name, rectTransform, null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _transform.SetParent(parent, false);
    }

    /// <summary>Creates an object in <paramref name="scene"/>, or detached (in no scene, so no callbacks run) when it is null.</summary>
    internal SceneObject(string name, bool rectTransform, Scene? scene)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        _transform = rectTransform ? new RectTransform() : new Transform();
        _transform.Bind(this);
        _components.Add(_transform);
        if (scene is not null)
        {
            scene.AddRoot(this);
            RefreshActiveInHierarchy();
        }
    }

    /// <inheritdoc />
    public override string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The tag, used by <see cref="FindWithTag"/> ("MainCamera", "UICamera"...); "Untagged" by default.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>True when the tag equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The layer index, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= Layers.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer index is 0 to 31.");
            }

            _layer = value;
            Transform.NoteOrderChange();
        }
    }

    /// <summary>The transform (a <see cref="RectTransform"/> for UI objects).</summary>
    public Transform Transform => _transform;

    /// <summary>The transform as a rect transform, or null for an object with a plain transform.</summary>
    public RectTransform? RectTransform => _transform as RectTransform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it is in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene the object's root belongs to; null while detached (being built, or destroyed).</summary>
    public Scene? Scene => _transform.Root.SceneObject._scene;

    /// <summary>
    /// Activates or deactivates the object. Deactivating disables its script components (and those
    /// below it) and stops their routines; activating enables them again (running <c>Awake</c>
    /// first for components that never woke).
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Marks the object's root to survive scene loads (see <see cref="Scenes.KeepAcrossLoads"/>).</summary>
    public void KeepAcrossLoads() => Scenes.KeepAcrossLoads(this);

    internal bool ActiveSelfInternal
    {
        set => _activeSelf = value;
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = _transform._parent;
        var want = _activeSelf && !_gone && (parent is null ? _scene is not null : parent.SceneObject._activeInHierarchy);
        if (want == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = want;
        // Index loops and fresh reads of the state: callbacks may add components, children or
        // flip the state again, and each step below re-reads what is true now.
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is ScriptComponent script)
            {
                if (!want)
                {
                    script.StopAllRoutines();
                }
                else
                {
                    script.AwakeIfNeeded();
                }

                script.RefreshEnabledState();
            }
        }

        var children = _transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }
}
