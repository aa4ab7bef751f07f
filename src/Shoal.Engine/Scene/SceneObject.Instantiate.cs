using System.Numerics;

namespace Shoal.Engine;

public sealed partial class SceneObject
{
    /// <summary>The suffix that instantiation adds to the name of the copy's root.</summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Copies <paramref name="original"/> with everything below it: names, tags, layers, active
    /// flags, transforms and components with their template data (see <see cref="TemplateFieldAttribute"/>;
    /// lists, arrays and plain data objects are copied, references to objects inside the copied tree
    /// point to the copies, other references are shared). The copy is built detached, then placed
    /// under <paramref name="parent"/> (keeping its local values, or its world values with
    /// <paramref name="worldPositionStays"/>) or, without a parent, as a root of the active scene
    /// at the original's world position; then its components get Awake and OnEnable.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Cloner.Copy(original, out _);
        copy._name = original._name + CloneSuffix;
        if (parent is not null)
        {
            parent.LinkChild(copy._transform);
            if (worldPositionStays)
            {
                copy._transform.Rotation = original._transform.Rotation;
                copy._transform.Position = original._transform.Position;
            }
        }
        else
        {
            copy._transform.LinkAsRoot(Scenes.ActiveScene);
            if (original._transform._parent is not null)
            {
                copy._transform.LocalScale = original._transform.LossyScale;
                copy._transform.Rotation = original._transform.Rotation;
                copy._transform.Position = original._transform.Position;
            }
        }

        copy.RefreshActiveInHierarchy();
        return copy;
    }

    /// <summary>Copies <paramref name="original"/> (see <see cref="Instantiate(SceneObject, Transform?, bool)"/>) and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Cloner.Copy(original, out _);
        copy._name = original._name + CloneSuffix;
        if (parent is not null)
        {
            parent.LinkChild(copy._transform);
        }
        else
        {
            copy._transform.LinkAsRoot(Scenes.ActiveScene);
        }

        copy._transform.Rotation = rotation;
        copy._transform.Position = position;
        copy.RefreshActiveInHierarchy();
        return copy;
    }

    /// <summary>Copies the scene object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original.SceneObject;
        var copy = Cloner.Copy(source, out var map);
        copy._name = source._name + CloneSuffix;
        if (parent is not null)
        {
            parent.LinkChild(copy._transform);
            if (worldPositionStays)
            {
                copy._transform.Rotation = source._transform.Rotation;
                copy._transform.Position = source._transform.Position;
            }
        }
        else
        {
            copy._transform.LinkAsRoot(Scenes.ActiveScene);
        }

        copy.RefreshActiveInHierarchy();
        return (T)map[original];
    }
}
