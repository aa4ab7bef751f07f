using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the link of the
/// object into the scene tree (parent and ordered children). World values are derived from the
/// parents and cached until something above changes. Rotations are
/// <see cref="Quaternion"/>s; Euler angles are in degrees (see <see cref="Euler"/>).
/// </summary>
public partial class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private protected Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    // Invariant: when a transform is dirty, every transform below it is dirty too. Cleaning
    // goes top-down (a parent is cleaned before its child), so one flag check stops the walk.
    private bool _dirty = true;

    // Changes each time the world matrix goes out of date, so renderers can keep screen-space copies.
    internal int _changeStamp;

    // The newest epoch in which this transform or something below it changed (see ChangeMarks).
    internal int _changeMark;

    /// <summary>Grows with every change of any transform's place (and of sibling order and layers): a cheap "did anything move?".</summary>
    internal static int ChangeCounter => EngineInstance.Current.TransformStamps;

    /// <summary>Counts a change that moves nothing but changes what or in which order cameras draw (layers).</summary>
    internal static void NoteOrderChange()
    {
        EngineInstance.Current.TransformStamps++;
        ChangeMarks.LayerChanged();
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set => SetLocalPosition(value);
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Rotation relative to the parent as Euler angles in degrees (0 to 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get
        {
            EnsureClean();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent is null)
            {
                SetLocalPosition(value);
                return;
            }

            if (Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var toParent))
            {
                SetLocalPosition(Vector3.Transform(value, toParent));
            }
        }
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get
        {
            EnsureClean();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Rotation in world space as Euler angles in degrees (0 to 360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The matrix from this transform's local space to world space (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureClean();
            return _localToWorld;
        }
    }

    /// <summary>The matrix from world space to this transform's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The local X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The local Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The local Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Sets the world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Moves the transform by <paramref name="offset"/>, in world space or (with <paramref name="relativeToSelf"/>) along its own axes.</summary>
    public void Translate(Vector3 offset, bool relativeToSelf = false) =>
        Position += relativeToSelf ? TransformDirection(offset) : offset;

    /// <summary>A point from local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A point from world space to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction from local to world space (rotation only; the length is kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A direction from world to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    private protected virtual Vector3 GetLocalPosition() => _localPosition;

    private protected virtual void SetLocalPosition(Vector3 value)
    {
        _localPosition = value;
        Invalidate();
    }

    /// <summary>Recomputes values that depend on the parent (rect layout) before the matrix.</summary>
    private protected virtual void UpdateLayout()
    {
    }

    private protected void EnsureClean()
    {
        if (!_dirty)
        {
            return;
        }

        _parent?.EnsureClean();
        UpdateLayout();
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = _parent._worldRotation * _localRotation;
        }

        _dirty = false;
    }

    private protected void Invalidate()
    {
        ChangeMarks.Mark(this);
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        _changeStamp = ++EngineInstance.Current.TransformStamps;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Invalidate();
        }
    }

    /// <summary>Copies the local values of another transform of the same kind (used by instantiation).</summary>
    internal virtual void CopyLocalFrom(Transform source)
    {
        _localPosition = source.GetLocalPosition();
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Invalidate();
    }

    /// <summary>Moves the tree links and local values of this transform to <paramref name="replacement"/>.</summary>
    internal void ReplaceWith(RectTransform replacement)
    {
        var localPosition = GetLocalPosition();
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement._parent = _parent;
        if (_parent is not null)
        {
            _parent._children[_parent._children.IndexOf(this)] = replacement;
        }

        foreach (var child in _children)
        {
            child._parent = replacement;
            replacement._children.Add(child);
        }

        _children.Clear();
        _parent = null;
        replacement.SetLocalPosition(localPosition);
        ChangeMarks.HierarchyChanged(replacement);
        ChangeMarks.LayerChanged();
    }
}
