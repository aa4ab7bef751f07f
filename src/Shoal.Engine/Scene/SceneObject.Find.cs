namespace Shoal.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// The first active object named <paramref name="name"/> in the loaded scenes (the objects that
    /// survive scene loads included), depth first over the roots in order; null when there is none.
    /// A name with "/" is a path from a root ("Canvas/UIParent"), whose segments may be inactive
    /// below the root except the last one.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        var scenes = Scenes.SearchOrder;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (root._destroyed)
                {
                    continue;
                }

                SceneObject? found;
                if (slash < 0)
                {
                    found = FindByName(root, name);
                }
                else
                {
                    found = string.CompareOrdinal(root._name, 0, name, 0, slash) == 0 && root._name.Length == slash
                        ? root._transform.Find(name.AsSpan(slash + 1))?.SceneObject
                        : null;
                    if (found is not null && !found._activeInHierarchy)
                    {
                        found = null;
                    }
                }

                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag in the loaded scenes, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var scenes = Scenes.SearchOrder;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s]._roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindByTag(roots[i], tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj._activeInHierarchy || obj._destroyed)
        {
            return null;
        }

        if (obj._name == name)
        {
            return obj;
        }

        var children = obj._transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByTag(SceneObject obj, string tag)
    {
        if (!obj._activeInHierarchy || obj._destroyed)
        {
            return null;
        }

        if (obj._tag == tag)
        {
            return obj;
        }

        var children = obj._transform._children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindByTag(children[i].SceneObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
