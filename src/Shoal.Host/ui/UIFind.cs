using Shoal.Engine;

namespace Shoal.Host.UI;

/// <summary>Look-ups below a transform that windows and widgets share.</summary>
internal static class UIFind
{
    /// <summary>
    /// The first descendant called <paramref name="name"/>: first the path look-up below
    /// <paramref name="root"/> (a child name, or names joined by "/"), then each child's subtree in
    /// child order, depth first. Null when there is none.
    /// </summary>
    public static Transform? FindTheChild(Transform? root, string name)
    {
        if (root is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        var direct = root.Find(name);
        if (direct is not null)
        {
            return direct;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            var found = FindTheChild(root.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The component T of the descendant called <paramref name="name"/>, added when it has none; null without such a descendant.</summary>
    public static T? GetTheChildComponent<T>(Transform? root, string name)
        where T : Component, new()
    {
        var child = FindTheChild(root, name);
        return child is null ? null : child.SceneObject.GetOrAddComponent<T>();
    }
}
