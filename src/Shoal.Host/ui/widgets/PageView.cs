using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI.Widgets;

/// <summary>
/// Pages for a horizontal scroll view: a drag that ends snaps the view to the nearest page (a flick
/// carries on by <see cref="sensitivity"/> times its own length first), and <see cref="ScrollPageTo"/>
/// glides to a page. A page change is reported to the Lua behaviour <see cref="OnPageIndexChangedBehaviour"/>
/// ("OnPageIndexChanged"(self, index, isActive)). Content no wider than the view is one page.
/// </summary>
public sealed class PageView : ScriptComponent, IBeginDragHandler, IEndDragHandler
{
    /// <summary>How hard a flick carries on beyond where the drag ended (0: not at all).</summary>
    public float sensitivity;

    /// <summary>Speed of the glide: it lasts 1 / smooting seconds.</summary>
    public float smooting = 4f;

    /// <summary>The Lua behaviour told about page changes, or null.</summary>
    public UIWnd? OnPageIndexChangedBehaviour;

    // Names kept as the scripts know them.
#pragma warning disable IDE1006
    private ScrollRect? rect;
    private float targethorizontal;
    private bool isDrag;
    private readonly List<float> posList = new();
    private int currentPageIndex = -1;
    private bool stopMove = true;
    private float startTime;
    private float startDragHorizontal;
#pragma warning restore IDE1006

    /// <summary>The page shown (or being moved to); -1 before the first page change.</summary>
    public int CurrentPageIndex => currentPageIndex;

    /// <summary>The normalized horizontal position of each page.</summary>
    public IReadOnlyList<float> PagePositions => posList;

    /// <summary>Glides to page <paramref name="index"/>; false for a page that does not exist. Asking for the current page does not move the view.</summary>
    public bool ScrollPageTo(int index)
    {
        if (index < 0 || index >= posList.Count)
        {
            return false;
        }

        SetPageIndex(index, true);
        return true;
    }

    /// <summary>The number of pages.</summary>
    public int GetPageCount() => posList.Count;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        startDragHorizontal = Position;
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        var current = Position;
        var p = Math.Clamp(current + ((current - startDragHorizontal) * sensitivity), 0f, 1f);
        var index = 0;
        for (var i = 1; i < posList.Count; i++)
        {
            // Strictly nearer only: on a tie the lower page wins.
            if (MathF.Abs(posList[i] - p) < MathF.Abs(posList[index] - p))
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
        rect = GetComponent<ScrollRect>();
        posList.Clear();
        posList.Add(0f);
        var content = rect?.Content;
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
            posList.Add(viewWidth * i / (contentWidth - viewWidth));
        }

        posList.Add(1f);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (isDrag || stopMove || rect is null)
        {
            return;
        }

        startTime += Time.DeltaTime;
        var t = startTime * smooting;
        rect.HorizontalNormalizedPosition = Lerp(Position, targethorizontal, Math.Min(1f, t));
        if (t >= 1f)
        {
            stopMove = true;
        }
    }

    private float Position => rect?.HorizontalNormalizedPosition ?? 0f;

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void GlideTo(int index)
    {
        targethorizontal = posList[index];
        isDrag = false;
        startTime = 0f;
        stopMove = false;
    }

    private void SetPageIndex(int index, bool isActive)
    {
        if (index == currentPageIndex)
        {
            return;
        }

        currentPageIndex = index;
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
