namespace Shoal.Engine;

public sealed partial class SceneObject
{
    /// <summary>The number of components, the transform included.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>The component at <paramref name="index"/>; index 0 is the transform.</summary>
    public Component GetComponentAt(int index) => _components[index];

    /// <summary>
    /// Adds a component. When the object is active in a loaded scene, a script component gets
    /// <c>Awake</c> (and <c>OnEnable</c> when enabled) before this returns; <c>Start</c> follows
    /// in the next frame step that reaches the start phase. Adding a <see cref="RectTransform"/>
    /// to an object with a plain transform turns its transform into a rect transform.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            return (T)(Component)AddTransformComponent(typeof(T));
        }

        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return AddTransformComponent(type);
        }

        var component = (Component)(Activator.CreateInstance(type)
                                     ?? throw new InvalidOperationException($"{type.FullName} could not be created."));
        Attach(component);
        return component;
    }

    /// <summary>The first component of type T (or derived from it), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i]._destroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the given type (or derived from it), or null.</summary>
    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>True and the component when the object has a component of type T.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The component of type T, added first when the object has none.</summary>
    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Every component of type T on this object, in order.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/> (no allocation beyond the list's growth).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i]._destroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>
    /// The first component of type T on this object or below it (depth first, in child order);
    /// objects inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        return FindInChildren<T>(this, includeInactive);
    }

    /// <summary>Every component of type T on this object and below it, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Appends every component of type T on this object and below it to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>The first component of type T on this object or one of its parents, or null.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (Transform? t = _transform; t is not null; t = t._parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !IsActiveForSearch(obj))
            {
                continue;
            }

            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // Detached trees (being built) are never "active in the hierarchy"; searches over them use
    // the objects' own flags so that template code can look things up before attaching.
    private static bool IsActiveForSearch(SceneObject obj)
    {
        if (obj._activeInHierarchy)
        {
            return true;
        }

        if (obj.Scene is not null)
        {
            return false;
        }

        for (Transform? t = obj._transform; t is not null; t = t._parent)
        {
            if (!t.SceneObject._activeSelf)
            {
                return false;
            }
        }

        return true;
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !IsActiveForSearch(obj))
        {
            return null;
        }

        var found = obj.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        var children = obj._transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            found = FindInChildren<T>(children[i].SceneObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectInChildren<T>(SceneObject obj, bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !IsActiveForSearch(obj))
        {
            return;
        }

        obj.GetComponents(results);
        var children = obj._transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectInChildren(children[i].SceneObject, includeInactive, results);
        }
    }

    private void Attach(Component component)
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object \"{_name}\".");
        }

        component.Bind(this);
        _components.Add(component);
        if (component is ScriptComponent script && _activeInHierarchy)
        {
            script.AwakeIfNeeded();
            script.RefreshEnabledState();
        }
    }

    private Component AddTransformComponent(Type type)
    {
        if (type == typeof(RectTransform) && _transform is not global::Shoal.Engine.RectTransform)
        {
            var rect = new global::Shoal.Engine.RectTransform();
            rect.Bind(this);
            _transform.ReplaceWith(rect);
            _transform = rect;
            _components[0] = rect;
            return rect;
        }

        if (type.IsInstanceOfType(_transform))
        {
            return _transform;
        }

        throw new InvalidOperationException($"The object \"{_name}\" already has a transform; {type.Name} cannot be added.");
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
