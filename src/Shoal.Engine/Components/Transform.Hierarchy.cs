using System.Numerics;

namespace Shoal.Engine;

public partial class Transform
{
    /// <summary>The parent transform, or null for a root. Setting it keeps the world position (see <see cref="SetParent"/>).</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform above this one (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>The number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/>, in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>True when this transform is <paramref name="ancestor"/> or below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (last among its children), or makes it
    /// a root of its scene when <paramref name="parent"/> is null. With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept (the
    /// local values change); without it the local values are kept. Moving under a parent that is
    /// inactive deactivates the object in the hierarchy (with OnDisable), and the other way round.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"\"{Name}\" cannot be moved under itself or its own child \"{parent.Name}\".");
            }

            if (parent._gone)
            {
                throw new InvalidOperationException($"\"{Name}\" cannot be moved under the destroyed object \"{parent.Name}\".");
            }
        }

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        var obj = SceneObject;
        var scene = obj.Scene;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            scene?.RemoveRoot(obj);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            scene?.AddRoot(obj);
        }

        Invalidate();
        // A new place in the tree: the new ancestors learn of it.
        ChangeMarks.HierarchyChanged(parent);
        if (worldPositionStays)
        {
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
            Position = position;
        }

        obj.RefreshActiveInHierarchy();
    }

    /// <summary>The index of this transform among its siblings (among the scene's roots for a root).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        var obj = SceneObject;
        return obj._scene?._roots.IndexOf(obj) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        // Sibling order only orders the canvases' drawing (world renderers sort by their own keys).
        EngineInstance.Current.TransformStamps++;
        ChangeMarks.HierarchyChanged(null);
        if (_parent is not null)
        {
            MoveWithin(_parent._children, this, index);
            return;
        }

        var obj = SceneObject;
        if (obj._scene is not null)
        {
            MoveWithin(obj._scene._roots, obj, index);
        }
    }

    /// <summary>Moves this transform to the front of its siblings (drawn first, under the others).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform to the end of its siblings (drawn last, over the others).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// The descendant at a slash-separated path of child names ("Panel/Button/Label"), looking at
    /// inactive children too; null when a segment is missing. The first match by name wins at
    /// each level.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Find(path.AsSpan());
    }

    /// <summary>The descendant at a slash-separated path (see <see cref="Find(string)"/>).</summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            var slash = path.IndexOf('/');
            var segment = slash < 0 ? path : path[..slash];
            Transform? next = null;
            var children = current._children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child._destroyed && segment.SequenceEqual(child.SceneObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            if (slash < 0)
            {
                return next;
            }

            current = next;
            path = path[(slash + 1)..];
        }
    }

    /// <summary>The slash-separated path of names from the root down to this transform ("Canvas/UIParent").</summary>
    public string GetPath()
    {
        if (_parent is null)
        {
            return Name;
        }

        return _parent.GetPath() + "/" + Name;
    }

    /// <summary>Links a detached tree under this transform (or, from <see cref="LinkAsRoot"/>, into a scene) without lifecycle callbacks; the caller refreshes the active state.</summary>
    internal void LinkChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.Invalidate();
        ChangeMarks.HierarchyChanged(this);
    }

    /// <summary>Makes a detached root a root of <paramref name="scene"/> without lifecycle callbacks.</summary>
    internal void LinkAsRoot(Scene scene)
    {
        scene.AddRoot(SceneObject);
        Invalidate();
        ChangeMarks.HierarchyChanged(null);
    }

    private static void MoveWithin<T>(List<T> list, T item, int index)
        where T : class
    {
        var current = list.IndexOf(item);
        if (current < 0)
        {
            return;
        }

        list.RemoveAt(current);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }
}
