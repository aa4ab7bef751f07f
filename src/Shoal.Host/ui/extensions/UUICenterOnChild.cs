using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// The centring scroll view: on the object of a <see cref="ScrollRect"/>, when a drag ends it
/// stops the glide and moves the content over <see cref="Duration"/> seconds (slowing down at the
/// end) so that the active child of the content nearest the view's centre sits at the centre, then
/// reports it through <see cref="OnCenter"/>. A new drag cancels the move. The content needs room
/// (padding) for its first and last children to reach the centre.
/// </summary>
public sealed class UUICenterOnChild : ScriptComponent, IBeginDragHandler, IEndDragHandler
{
    private Vector2 _from;
    private Vector2 _to;
    private double _elapsed;
    private Transform? _target;

    /// <summary>Seconds of the move to the centre (0: at once).</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>Called when a child has been brought to the centre, with that child.</summary>
    [TemplateIgnore]
    public Action<SceneObject>? OnCenter { get; set; }

    /// <summary>The child last brought to the centre, or null.</summary>
    public SceneObject? CenteredObject { get; private set; }

    /// <summary>True while the content moves to the centre.</summary>
    public bool IsCentering => _target is not null;

    private ScrollRect Scroll => GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException($"The centring view \"{Name}\" needs a ScrollRect on its object.");

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) => _target = null;

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        if (Nearest() is { } child)
        {
            CenterOn(child);
        }
    }

    /// <summary>Moves the content so that <paramref name="child"/> (a child of the content) sits at the centre.</summary>
    public void CenterOn(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var scroll = Scroll;
        var content = scroll.Content ?? throw new InvalidOperationException($"The centring view \"{Name}\" needs its scroll view's content.");
        if (!ReferenceEquals(child.Parent, content))
        {
            throw new ArgumentException($"\"{child.Name}\" is not a child of the content of \"{Name}\".", nameof(child));
        }

        scroll.StopMovement();
        var delta = ViewCentre() - Centre(child);
        if (!scroll.Horizontal)
        {
            delta.X = 0;
        }

        if (!scroll.Vertical)
        {
            delta.Y = 0;
        }

        _from = content.AnchoredPosition;
        _to = _from + delta;
        _elapsed = 0;
        _target = child;
        if (Duration <= 0f)
        {
            Finish(content);
        }
    }

    /// <summary>Centres the content's child at <paramref name="index"/> (in sibling order).</summary>
    public void CenterOn(int index)
    {
        var content = Scroll.Content ?? throw new InvalidOperationException($"The centring view \"{Name}\" needs its scroll view's content.");
        if (index < 0 || index >= content.ChildCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The content of \"{Name}\" has {content.ChildCount} children.");
        }

        CenterOn(content.GetChild(index));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_target is null)
        {
            return;
        }

        var scroll = Scroll;
        if (scroll.Content is not { } content || EngineObject.IsNull(_target))
        {
            _target = null;
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        var t = (float)Math.Min(_elapsed / Duration, 1.0);
        var eased = 1f - ((1f - t) * (1f - t));
        scroll.StopMovement();
        content.AnchoredPosition = Vector2.Lerp(_from, _to, eased);
        if (t >= 1f)
        {
            Finish(content);
        }
    }

    private void Finish(RectTransform content)
    {
        content.AnchoredPosition = _to;
        var child = _target!.SceneObject;
        _target = null;
        CenteredObject = child;
        OnCenter?.Invoke(child);
    }

    // The active child of the content whose centre is nearest the view's centre.
    private Transform? Nearest()
    {
        if (Scroll.Content is not { } content)
        {
            return null;
        }

        var centre = ViewCentre();
        Transform? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            var d = Vector2.DistanceSquared(Centre(child), centre);
            if (d < bestDistance)
            {
                best = child;
                bestDistance = d;
            }
        }

        return best;
    }

    // Points in the space of the content's parent, where the content's anchored position lives.
    private Vector2 ViewCentre()
    {
        var view = Scroll.Viewport ?? RectTransform!;
        return InContentParent(view, view.Rect.Center);
    }

    private Vector2 Centre(Transform child) =>
        child is RectTransform rect ? InContentParent(rect, rect.Rect.Center) : InContentParent(child, Vector2.Zero);

    private Vector2 InContentParent(Transform from, Vector2 local)
    {
        var world = from.TransformPoint(new Vector3(local, 0));
        var parent = Scroll.Content!.Parent ?? Transform;
        var p = parent.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
