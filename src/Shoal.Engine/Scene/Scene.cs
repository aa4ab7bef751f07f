namespace Shoal.Engine;

/// <summary>
/// A loaded scene: a name and its ordered root objects. Scenes come from <see cref="Scenes"/>;
/// the objects that survive scene loads live in the separate scene <see cref="Scenes.Survivors"/>.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    /// <summary>The scene's name ("Entry").</summary>
    public string Name { get; }

    /// <summary>True while the scene is loaded (the survivors' scene is always loaded).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>The root objects, in order, as a new array.</summary>
    public SceneObject[] GetRootObjects() => _roots.ToArray();

    /// <summary>Appends the root objects, in order, to <paramref name="results"/>.</summary>
    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        obj._scene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        obj._scene = null;
    }
}
