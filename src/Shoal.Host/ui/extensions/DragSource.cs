using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// Makes a UI element draggable onto <see cref="DropTarget"/>s. While dragging, a ghost — a copy
/// of the element's image, see-through by <see cref="GhostAlpha"/>, over everything else in its root
/// canvas and not catching the pointer — follows the pointer, and the target under it hears of it.
/// Letting go over a target that takes the source drops it there (<see cref="OnDropped"/> here,
/// <see cref="DropTarget.OnDrop"/> there); anywhere else cancels (<see cref="OnCancel"/>). The
/// element itself does not move: the game decides what a drop does.
/// </summary>
public sealed class DragSource : ScriptComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<RaycastResult> _hits = new();
    private SceneObject? _ghost;
    private DropTarget? _over;

    /// <summary>What is dragged, matched against <see cref="DropTarget.Accepts"/>.</summary>
    public string Kind { get; set; } = string.Empty;

    /// <summary>How opaque the ghost is (0 to 1).</summary>
    public float GhostAlpha { get; set; } = 0.7f;

    /// <summary>Called when a drag starts, with the ghost.</summary>
    [TemplateIgnore]
    public Action<SceneObject>? OnDragBegin { get; set; }

    /// <summary>Called when the source is dropped on a target, with the target's object.</summary>
    [TemplateIgnore]
    public Action<SceneObject>? OnDropped { get; set; }

    /// <summary>Called when a drag ends anywhere but on a target that takes the source.</summary>
    [TemplateIgnore]
    public Action? OnCancel { get; set; }

    /// <summary>True while dragged.</summary>
    public bool IsDragging => _ghost is not null;

    /// <summary>The ghost while dragging, else null.</summary>
    public SceneObject? Ghost => _ghost;

    /// <summary>The target the drag is over now, or null.</summary>
    public DropTarget? Over => _over;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        EndGhost();
        _ghost = MakeGhost();
        Follow(eventData.Position);
        OnDragBegin?.Invoke(_ghost);
        UpdateOver(eventData.Position);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (_ghost is null)
        {
            return;
        }

        Follow(eventData.Position);
        UpdateOver(eventData.Position);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        if (_ghost is null)
        {
            return;
        }

        UpdateOver(eventData.Position);
        // A drop ends the target's hover without an "out".
        var target = _over;
        _over = null;
        EndGhost();
        if (target is not null)
        {
            target.OnDrop?.Invoke(SceneObject);
            OnDropped?.Invoke(target.SceneObject);
        }
        else
        {
            OnCancel?.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_ghost is not null)
        {
            SetOver(null);
            EndGhost();
            OnCancel?.Invoke();
        }
    }

    private SceneObject MakeGhost()
    {
        var root = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas
            ?? throw new InvalidOperationException($"\"{Name}\" can only be dragged inside a canvas.");
        var ghost = new SceneObject(Name + " (dragged)", root.Transform, rectTransform: true);
        var rect = ghost.RectTransform!;
        var mine = RectTransform;
        rect.SizeDelta = mine?.Rect.Size ?? new Vector2(100, 100);
        rect.Pivot = mine?.Pivot ?? new Vector2(0.5f, 0.5f);
        rect.LocalScale = mine is null ? Vector3.One : mine.LossyScale / root.Transform.LossyScale;
        var image = ghost.AddComponent<Image>();
        image.RaycastTarget = false;
        if (GetComponent<Image>() is { } source)
        {
            image.Sprite = source.Sprite;
            image.Type = source.Type;
            image.Color = source.Color.WithAlpha(source.Color.A * GhostAlpha);
        }
        else
        {
            image.Color = Color.White.WithAlpha(GhostAlpha);
        }

        ghost.Transform.SetAsLastSibling();
        return ghost;
    }

    private void Follow(Vector2 screenPoint)
    {
        var rect = _ghost!.RectTransform!;
        if (rect.Parent is RectTransform parent && RectTransformUtility.ScreenPointToLocalPoint(parent, screenPoint, out var local))
        {
            rect.LocalPosition = new Vector3(local, 0);
        }
    }

    private void UpdateOver(Vector2 screenPoint)
    {
        DropTarget? found = null;
        if (EventSystem.Current is { } events)
        {
            events.RaycastAll(screenPoint, _hits);
            for (var i = 0; i < _hits.Count && found is null; i++)
            {
                if (_hits[i].SceneObject?.GetComponentInParent<DropTarget>() is { } target && target.Takes(this))
                {
                    found = target;
                }
            }

            _hits.Clear();
        }

        SetOver(found);
    }

    private void SetOver(DropTarget? target)
    {
        if (ReferenceEquals(target, _over))
        {
            return;
        }

        var previous = _over;
        _over = target;
        if (previous is not null && !EngineObject.IsNull(previous))
        {
            previous.OnOut?.Invoke(SceneObject);
        }

        target?.OnOver?.Invoke(SceneObject);
    }

    private void EndGhost()
    {
        if (_ghost is not null)
        {
            EngineObject.Destroy(_ghost);
            _ghost = null;
        }
    }
}
