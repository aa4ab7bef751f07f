using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Extensions;

/// <summary>
/// A scroll view over many items that keeps only the visible ones plus a margin: it lays out
/// <see cref="Count"/> item slots of <see cref="ItemSize"/> along the scroll view's axis (vertical
/// when the <see cref="ScrollRect"/> on the same object scrolls vertically, else horizontal), makes
/// copies of <see cref="ItemTemplate"/> for the slots in view and, as the content scrolls, moves
/// the copies that left the view to the slots that entered it and binds them again through
/// <see cref="OnBind"/> (the item and its index, in ascending order of index). Ten thousand items
/// cost as much as the dozen on screen.
/// </summary>
public sealed class PooledScrollList : ScriptComponent
{
    private readonly Dictionary<int, SceneObject> _bound = new();
    private readonly List<SceneObject> _spare = new();
    private readonly List<int> _toBind = new();
    private readonly List<int> _leaving = new();
    private ScrollRect? _scroll;
    private int _count;
    private int _first = 0;
    private int _last = -1;
    private float _lastOffset = float.NaN;
    private bool _rebindAll;

    /// <summary>The item copied for each slot (usually an inactive child of the view); its copies are made active.</summary>
    public SceneObject? ItemTemplate { get; set; }

    /// <summary>The size of a slot along the axis, in canvas pixels (above 0).</summary>
    public float ItemSize { get; set; } = 100f;

    /// <summary>The gap between slots.</summary>
    public float Spacing { get; set; }

    /// <summary>Room before the first slot and after the last one.</summary>
    public float Padding { get; set; }

    /// <summary>Slots bound beyond each end of the view, so a fast scroll shows no gap.</summary>
    public int ExtraItems { get; set; } = 2;

    /// <summary>Called for each item that shows a new index: the item and the index (0-based).</summary>
    [TemplateIgnore]
    public Action<SceneObject, int>? OnBind { get; set; }

    /// <summary>The number of items.</summary>
    public int Count => _count;

    /// <summary>Copies made so far (bound and spare).</summary>
    public int ItemsMade => _bound.Count + _spare.Count;

    /// <summary>The first bound index (0 when nothing is bound).</summary>
    public int FirstBound => _first;

    /// <summary>The last bound index (-1 when nothing is bound).</summary>
    public int LastBound => _last;

    private ScrollRect Scroll => _scroll is { IsDestroyed: false } ? _scroll : _scroll = GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException($"The pooled list \"{Name}\" needs a ScrollRect on its object.");

    private bool IsVertical => Scroll.Vertical;

    /// <summary>
    /// Sets the number of items and binds the view again; the scroll position goes back to the start
    /// unless <paramref name="keepPosition"/>.
    /// </summary>
    public void SetCount(int count, bool keepPosition = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _count = count;
        var content = ContentOrThrow();
        LayOutContent(content);
        if (!keepPosition)
        {
            Scroll.StopMovement();
            content.AnchoredPosition = Vector2.Zero;
        }

        _rebindAll = true;
        Refresh();
    }

    /// <summary>Binds every item in view again (their data changed).</summary>
    public void RefreshItems()
    {
        _rebindAll = true;
        Refresh();
    }

    /// <summary>Scrolls so that item <paramref name="index"/> is at the start of the view.</summary>
    public void ScrollTo(int index)
    {
        var content = ContentOrThrow();
        Scroll.StopMovement();
        var offset = Math.Clamp(Padding + (Math.Clamp(index, 0, Math.Max(_count - 1, 0)) * (ItemSize + Spacing)), 0f, MaxOffset());
        content.AnchoredPosition = IsVertical ? new Vector2(content.AnchoredPosition.X, offset) : new Vector2(-offset, content.AnchoredPosition.Y);
        Refresh();
    }

    /// <summary>The item showing <paramref name="index"/>, or null when that index is not bound.</summary>
    public SceneObject? ItemAt(int index) => _bound.GetValueOrDefault(index);

    /// <inheritdoc />
    protected override void Start() => Refresh();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Offset() != _lastOffset)
        {
            Refresh();
        }
    }

    private RectTransform ContentOrThrow() => Scroll.Content ?? throw new InvalidOperationException($"The pooled list \"{Name}\" needs its scroll view's content.");

    private float ViewLength()
    {
        var view = Scroll.Viewport ?? RectTransform!;
        var size = view.Rect.Size;
        return IsVertical ? size.Y : size.X;
    }

    private float Offset()
    {
        if (Scroll.Content is not { } content)
        {
            return 0f;
        }

        return IsVertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
    }

    private float MaxOffset() => Math.Max(0f, ContentLength() - ViewLength());

    private float ContentLength() => _count == 0 ? 0f : (2 * Padding) + (_count * ItemSize) + ((_count - 1) * Spacing);

    private void LayOutContent(RectTransform content)
    {
        if (ItemSize <= 0f)
        {
            throw new InvalidOperationException($"The pooled list \"{Name}\" needs an item size above 0, not {ItemSize}.");
        }

        if (IsVertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, ContentLength());
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(ContentLength(), 0);
        }
    }

    // Works out the slots in view, frees the copies that left it and binds the slots that entered it.
    private void Refresh()
    {
        if (Scroll.Content is not { } content || ItemTemplate is null)
        {
            return;
        }

        var offset = Offset();
        _lastOffset = offset;
        var step = ItemSize + Spacing;
        int first, last;
        if (_count == 0)
        {
            first = 0;
            last = -1;
        }
        else
        {
            first = Math.Max(0, (int)MathF.Floor((offset - Padding) / step) - ExtraItems);
            last = Math.Min(_count - 1, (int)MathF.Floor((offset + ViewLength() - Padding) / step) + ExtraItems);
            first = Math.Min(first, _count - 1);
        }

        _leaving.Clear();
        foreach (var (index, _) in _bound)
        {
            if (index < first || index > last || _rebindAll)
            {
                _leaving.Add(index);
            }
        }

        foreach (var index in _leaving)
        {
            _spare.Add(_bound[index]);
            _bound.Remove(index);
        }

        _rebindAll = false;
        _toBind.Clear();
        for (var i = first; i <= last; i++)
        {
            if (!_bound.ContainsKey(i))
            {
                _toBind.Add(i);
            }
        }

        foreach (var index in _toBind)
        {
            var item = TakeItem(content);
            _bound[index] = item;
            Place(item, index);
            OnBind?.Invoke(item, index);
        }

        // Copies no slot needs now wait out of sight.
        foreach (var spare in _spare)
        {
            if (spare.ActiveSelf)
            {
                spare.SetActive(false);
            }
        }

        _first = last >= first ? first : 0;
        _last = last >= first ? last : -1;
    }

    private SceneObject TakeItem(RectTransform content)
    {
        if (_spare.Count > 0)
        {
            var item = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (!item.ActiveSelf)
            {
                item.SetActive(true);
            }

            return item;
        }

        var made = SceneObject.Instantiate(ItemTemplate!, content);
        made.Name = ItemTemplate!.Name + "#" + ItemsMade;
        made.SetActive(true);
        return made;
    }

    private void Place(SceneObject item, int index)
    {
        var rect = item.RectTransform ?? throw new InvalidOperationException($"The item template of \"{Name}\" needs a rect transform.");
        var at = Padding + (index * (ItemSize + Spacing));
        if (IsVertical)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.AnchoredPosition = new Vector2(0, -at);
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, ItemSize);
        }
        else
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(at, 0);
            rect.SizeDelta = new Vector2(ItemSize, rect.SizeDelta.Y);
        }
    }
}
