/*
 * Checks PooledScrollList, which shows long lists with a few reused item copies. MakeList builds a
 * scroll view with an inactive template and records bindings in _binds through OnBind. The tests
 * move the content or change the count, usually run a frame, and compare the bound range and item
 * positions with the arithmetic. A slot takes 110 pixels, the item size of 100 plus 10 of spacing,
 * so slot i starts at 110 i.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI.Extensions;

public sealed class PooledScrollListTests : IDisposable
{
    private readonly UISandbox _ui = new();
    private readonly List<(string Item, int Index)> _binds = new();

    public void Dispose() => _ui.Dispose();

    // A vertical view 500 pixels tall, items of 100 with 10 between.
    private (PooledScrollList List, ScrollRect Scroll) MakeList(int count, bool vertical = true)
    {
        var view = new SceneObject("rooms", _ui.UIParent, rectTransform: true);
        view.SetActive(false);
        view.RectTransform!.SizeDelta = vertical ? new Vector2(300, 500) : new Vector2(500, 300);
        view.AddComponent<RectMask>();
        var content = new SceneObject("content", view.Transform, rectTransform: true).RectTransform!;
        var template = new SceneObject("room", view.Transform, rectTransform: true);
        template.RectTransform!.SizeDelta = new Vector2(280, 80);
        template.AddComponent<Image>();
        template.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        // Without inertia the content does not coast on after a test has placed it.
        scroll.Inertia = false;
        var list = view.AddComponent<PooledScrollList>();
        list.ItemTemplate = template;
        // The distance between slots comes from ItemSize and Spacing, not from the template's own
        // height of 80.
        list.ItemSize = 100;
        list.Spacing = 10;
        list.OnBind = (item, index) => _binds.Add((item.Name, index));
        view.SetActive(true);
        list.SetCount(count);
        return (list, scroll);
    }

    /// <summary>
    /// Scrolling forward raises the content's y in a vertical view but lowers its x in a horizontal
    /// one; the sign is turned so that forward is positive in both.
    /// </summary>
    private static float Offset(ScrollRect scroll) => scroll.Vertical ? scroll.Content!.AnchoredPosition.Y : -scroll.Content!.AnchoredPosition.X;

    [Theory]
    [InlineData(0f, 0, 6)]          // slots 0..4 in view (0 to 500), two more after
    [InlineData(1100f, 8, 16)]      // view 1100..1600: slots 10..14, two more each side
    [InlineData(1099989f, 9997, 9999)] // the far end of 10,000 items
    public void Only_the_slots_in_view_and_a_margin_are_bound(float offset, int first, int last)
    {
        var (list, scroll) = MakeList(10_000);
        scroll.Content!.AnchoredPosition = new Vector2(0, offset);
        _ui.Frame();

        // In the last case the offset falls in slot 9999, which starts at 1,099,890. Two slots
        // before it gives 9997, and the end is cut off at the last item.
        Assert.Equal((first, last), (list.FirstBound, list.LastBound));
        for (var i = first; i <= last; i++)
        {
            var item = list.ItemAt(i)!;
            Assert.True(item.ActiveSelf);
            Assert.Equal(new Vector2(0, -(i * 110f)), item.RectTransform!.AnchoredPosition);
        }

        // For the first case this asks for index -1, so an index outside the list must give null
        // and not throw.
        Assert.Null(list.ItemAt(first - 1));
        Assert.Null(list.ItemAt(last + 1));
        // Spacing lies between items and not after the last one, hence the 10 taken off.
        Assert.Equal(10_000 * 110f - 10f, scroll.Content.SizeDelta.Y);
    }

    [Fact]
    public void Scrolling_reuses_the_items_that_left_the_view_and_binds_new_slots_in_order()
    {
        var (list, scroll) = MakeList(10_000);
        _ui.Frame();
        var made = list.ItemsMade;
        // An exact match with 0 to 6 also shows that the frame after SetCount did not bind the
        // same slots again.
        Assert.Equal(Enumerable.Range(0, 7), _binds.Select(b => b.Index));

        // Scrolls 7,400 pixels in steps of 37, which is less than a slot, so items leave at one
        // end and return at the other gradually.
        for (var step = 1; step <= 200; step++)
        {
            _binds.Clear();
            scroll.Content!.AnchoredPosition = new Vector2(0, step * 37f);
            _ui.Frame();
            var indices = _binds.Select(b => b.Index).ToList();
            Assert.Equal(indices.OrderBy(i => i), indices);
            Assert.All(indices, i => Assert.InRange(i, list.FirstBound, list.LastBound));
        }

        // However far the list went: at most the slots a 500-pixel view can touch (six) and two on each side.
        Assert.InRange(list.ItemsMade, made, 10);
        // The range must have no gaps: as many items as there are indices from FirstBound to
        // LastBound.
        Assert.Equal(list.LastBound - list.FirstBound + 1, Enumerable.Range(list.FirstBound, list.LastBound - list.FirstBound + 1).Count(i => list.ItemAt(i) is not null));
    }

    [Fact]
    public void A_smaller_count_parks_the_copies_and_scroll_to_starts_the_view_at_an_item()
    {
        var (list, scroll) = MakeList(100);
        _ui.Frame();
        list.SetCount(2);
        _ui.Frame();
        Assert.Equal((0, 1), (list.FirstBound, list.LastBound));
        var content = scroll.Content!;
        // Surplus copies may stay under the content, but they must be inactive.
        Assert.Equal(2, Enumerable.Range(0, content.ChildCount).Count(i => content.GetChild(i).SceneObject.ActiveSelf));

        list.SetCount(100);
        // Cleared after the count is raised, so a binding of slot 50 found below comes from
        // ScrollTo. No frame runs in between, so the call must bind by itself.
        _binds.Clear();
        list.ScrollTo(50);
        // Item 50 starts at 50 * 110 = 5500.
        Assert.Equal(5500f, Offset(scroll));
        Assert.Contains((list.ItemAt(50)!.Name, 50), _binds);
    }

    [Fact]
    public void A_horizontal_view_lays_items_out_from_the_left()
    {
        var (list, scroll) = MakeList(30, vertical: false);
        scroll.Content!.AnchoredPosition = new Vector2(-550, 0);
        _ui.Frame();

        // The view spans 550 to 1050, which touches slots 5 to 9; two more on each side give 3 to
        // 11.
        Assert.Equal((3, 11), (list.FirstBound, list.LastBound));
        Assert.Equal(new Vector2(550, 0), list.ItemAt(5)!.RectTransform!.AnchoredPosition);
    }
}
