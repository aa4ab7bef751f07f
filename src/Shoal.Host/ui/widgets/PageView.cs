using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Pages for a horizontal scroll view: a drag that ends snaps the view to the nearest page (a flick
/// carries on by <see cref="Sensitivity"/> times its own length first), and <see cref="ScrollPageTo"/>
/// glides to a page. A page change is reported to the Lua behaviour <see cref="OnPageIndexChangedBehaviour"/>
/// ("OnPageIndexChanged"(self, index, isActive)). Content no wider than the view is one page.
/// </summary>
public sealed class PageView : ScriptComponent, IBeginDragHandler, IEndDragHandler
{
    /// <summary>How hard a flick carries on beyond where the drag ended (0: not at all).</summary>
    [TemplateField("sensitivity")]
    public float Sensitivity;

    /// <summary>Speed of the glide: it lasts 1 / smooting seconds.</summary>
    [TemplateField("smooting")]
    public float Smoothing = 4f;

    /// <summary>The Lua behaviour told about page changes, or null.</summary>
    public UIWnd? OnPageIndexChangedBehaviour;

    private ScrollRect? _scrollRect;
    private float _targetHorizontal;
    private bool _isDragging;
    private readonly List<float> _pagePositions = new();
    private int _currentPageIndex = -1;
    private bool _stopMove = true;
    private float _startTime;
    private float _startDragHorizontal;

    /// <summary>The page shown (or being moved to); -1 before the first page change.</summary>
    public int CurrentPageIndex => _currentPageIndex;

    /// <summary>The normalized horizontal position of each page.</summary>
    public IReadOnlyList<float> PagePositions => _pagePositions;

    /// <summary>Glides to page <paramref name="index"/>; false for a page that does not exist. Asking for the current page does not move the view.</summary>
    public bool ScrollPageTo(int index)
    {
        if (index < 0 || index >= _pagePositions.Count)
        {
            return false;
        }

        SetPageIndex(index, true);
        return true;
    }

    /// <summary>The number of pages.</summary>
    public int GetPageCount() => _pagePositions.Count;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        _isDragging = true;
        _startDragHorizontal = Position;
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        var current = Position;
        var p = Math.Clamp(current + ((current - _startDragHorizontal) * Sensitivity), 0f, 1f);
        var index = 0;
        for (var i = 1; i < _pagePositions.Count; i++)
        {
            // Strictly nearer only: on a tie the lower page wins.
            if (MathF.Abs(_pagePositions[i] - p) < MathF.Abs(_pagePositions[index] - p))
            {
                index = i;
            }
        }

        SetPageIndex(index, false);
        GlideTo(index);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _scrollRect = GetComponent<ScrollRect>();
        _pagePositions.Clear();
        _pagePositions.Add(0f);
        var content = _scrollRect?.Content;
        var view = RectTransform;
        if (content is null || view is null)
        {
            return;
        }

        var contentWidth = content.Rect.Width;
        var viewWidth = view.Rect.Width;
        if (contentWidth <= viewWidth)
        {
            // Nothing to scroll: one page, and no division by a width that is not there.
            return;
        }

        for (var i = 1; i <= content.ChildCount - 2; i++)
        {
            _pagePositions.Add(viewWidth * i / (contentWidth - viewWidth));
        }

        _pagePositions.Add(1f);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_isDragging || _stopMove || _scrollRect is null)
        {
            return;
        }

        _startTime += Time.DeltaTime;
        var t = _startTime * Smoothing;
        _scrollRect.HorizontalNormalizedPosition = Lerp(Position, _targetHorizontal, Math.Min(1f, t));
        if (t >= 1f)
        {
            _stopMove = true;
        }
    }

    private float Position => _scrollRect?.HorizontalNormalizedPosition ?? 0f;

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void GlideTo(int index)
    {
        _targetHorizontal = _pagePositions[index];
        _isDragging = false;
        _startTime = 0f;
        _stopMove = false;
    }

    private void SetPageIndex(int index, bool isActive)
    {
        if (index == _currentPageIndex)
        {
            return;
        }

        _currentPageIndex = index;
        if (OnPageIndexChangedBehaviour is { } behaviour && EngineObject.IsAlive(behaviour))
        {
            UIManager.LuaBehaviours?.TryCall(behaviour, "OnPageIndexChanged", index, isActive);
        }

        if (isActive)
        {
            GlideTo(index);
        }
    }
}
