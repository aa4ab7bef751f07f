using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed inside its parent's rectangle by anchors.
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: fractions of the parent's rect (0,0 =
/// bottom left, 1,1 = top right) that the rect's corners follow; equal anchors pin a point,
/// different ones stretch.</item>
/// <item><see cref="Pivot"/>: the point of the rect (in fractions of its size) that its local
/// position refers to, and that it rotates and scales around.</item>
/// <item><see cref="AnchoredPosition"/>: the pivot's offset from the anchor reference point (the
/// anchors' box interpolated at the pivot).</item>
/// <item><see cref="SizeDelta"/>: the rect's size minus the anchors' box size (its full size when
/// the anchors meet).</item>
/// </list>
/// Under a parent without a rect (a root, or a plain transform) the parent's rect is a point at
/// its origin. Y points up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private float _z;
    private Rect _rect = new(-50f, -50f, 100f, 100f);

    /// <summary>The lower-left anchor, in fractions of the parent's rect.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Invalidate();
        }
    }

    /// <summary>The upper-right anchor, in fractions of the parent's rect.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Invalidate();
        }
    }

    /// <summary>The pivot, in fractions of the rect's size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Invalidate();
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            Invalidate();
        }
    }

    /// <summary><see cref="AnchoredPosition"/> with the local Z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            _z = value.Z;
            Invalidate();
        }
    }

    /// <summary>The size relative to the anchors' box.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Invalidate();
        }
    }

    /// <summary>The offset of the rect's lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Invalidate();
        }
    }

    /// <summary>The offset of the rect's upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Invalidate();
        }
    }

    /// <summary>The rect in its own local space (the pivot is at 0,0).</summary>
    public Rect Rect
    {
        get
        {
            EnsureClean();
            return _rect;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().Size;
        if (axis == RectAxis.Horizontal)
        {
            _sizeDelta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            _sizeDelta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        }

        Invalidate();
    }

    /// <summary>Fills <paramref name="corners"/> (4 entries) with the rect's corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Fills <paramref name="corners"/> (4 entries) with the rect's corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var matrix = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    /// <summary>The rect's corners in world space as a new array (see <see cref="GetWorldCorners(Span{Vector3})"/>).</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    private protected override Vector3 GetLocalPosition()
    {
        EnsureClean();
        return _localPosition;
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        var reference = AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(value.X, value.Y) - reference;
        _z = value.Z;
        Invalidate();
    }

    private protected override void UpdateLayout()
    {
        var parentRect = ParentRect();
        var size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var position = AnchorReference(parentRect) + _anchoredPosition;
        _localPosition = new Vector3(position, _z);
    }

    internal override void CopyLocalFrom(Transform source)
    {
        if (source is RectTransform rect)
        {
            _anchorMin = rect._anchorMin;
            _anchorMax = rect._anchorMax;
            _pivot = rect._pivot;
            _anchoredPosition = rect._anchoredPosition;
            _sizeDelta = rect._sizeDelta;
            _z = rect._z;
            LocalRotation = rect.LocalRotation;
            LocalScale = rect.LocalScale;
            Invalidate();
            return;
        }

        base.CopyLocalFrom(source);
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    private Rect ParentRect() => _parent is RectTransform parent ? parent.Rect : default;
}
