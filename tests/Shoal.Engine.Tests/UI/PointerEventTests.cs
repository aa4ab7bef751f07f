/*
 * Drives a UI scene with hand-fed pointer and key input and compares the events the scene's
 * objects receive with expected lines. Logged puts an EventLog on an object and points it at one
 * list shared by the whole test, so the order between objects is checked as well as the order on
 * one. The input helpers of UIScene run a frame after setting the input, and the events are raised
 * in that frame. Where only later events matter, a test clears the list after the press.
 */
using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

[Shoal.Testing.ParallelTestClass("its own engine instance and UI scene (UIScene) and nothing of the process's")]
public sealed class PointerEventTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly List<string> _lines = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Position is a canvas point measured from the screen centre, or from the parent when one is
    /// given. The log is returned so that a test can read its click count or hang children on its
    /// Transform.
    /// </summary>
    private EventLog Logged(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var obj = _ui.Make(name, position, size, parent);
        obj.AddComponent<Image>();
        var log = obj.AddComponent<EventLog>();
        log.Lines = _lines;
        return log;
    }

    [Fact]
    public void A_press_and_release_on_one_object_is_down_up_click()
    {
        Logged("btn", Vector2.Zero, new Vector2(100, 100));
        // Moving first gives the enter a frame of its own. Click then runs one frame for the press
        // and one for the release, and init-drag comes with the press although nothing has moved.
        _ui.MoveTo(new Vector2(0, 0));
        _ui.Click(Vector2.Zero);
        Assert.Equal(new[] { "btn:enter", "btn:down", "btn:init-drag", "btn:up", "btn:click1" }, _lines);
    }

    [Theory]
    [InlineData(0.2, 2)] // within the double-click time
    [InlineData(0.35, 1)] // too late: a new first click
    public void A_second_click_soon_after_counts_two(double pause, int expectedCount)
    {
        var log = Logged("btn", Vector2.Zero, new Vector2(100, 100));
        _ui.Click(Vector2.Zero);
        // The next press runs a further frame of 0.016 s, so 0.216 s or 0.366 s lie between the
        // first release and the second press.
        _ui.Frame(pause);
        _ui.Click(Vector2.Zero);
        Assert.Equal(expectedCount, log.LastClickCount);
    }

    [Fact]
    public void Releasing_over_another_object_is_up_without_click_and_the_pointer_moves_over()
    {
        Logged("a", new Vector2(-100, 0), new Vector2(100, 100));
        Logged("b", new Vector2(100, 0), new Vector2(100, 100));
        _ui.Press(new Vector2(-100, 0));
        _lines.Clear();
        // Goes to the device directly, because the scene's MoveTo would run a frame before the
        // release and turn this into a drag. The device takes screen pixels, hence Center; 103
        // lies inside b, which spans 50 to 150.
        _ui.Input.MoveTo(UIScene.Center + new Vector2(103, 0));
        _ui.Input.Release();
        _ui.Frame();

        // Moved and released in one frame: the release comes first, so there is no drag, and no click.
        Assert.Equal(new[] { "a:up", "a:exit", "b:enter" }, _lines);
    }

    [Fact]
    public void A_drag_released_over_another_object_drops_on_it()
    {
        Logged("a", new Vector2(-100, 0), new Vector2(100, 100));
        Logged("b", new Vector2(100, 0), new Vector2(100, 100));
        _ui.Press(new Vector2(-100, 0));
        _lines.Clear();
        // This frame shows the button still held 200 pixels from the press, so the drag has begun
        // before the release arrives.
        _ui.MoveTo(new Vector2(100, 0));
        _ui.Release(new Vector2(100, 0));

        // Hovering follows the pointer during the drag; the drop goes to what is under it at the release.
        Assert.Equal(new[] { "a:exit", "b:enter", "a:begin-drag", "a:drag", "a:up", "b:drop", "a:end-drag" }, _lines);
    }

    [Fact]
    public void Drag_begins_only_past_the_threshold_then_ends_without_a_click()
    {
        // The card spans -100 to 100, so the pointer stays on it throughout and no enter or exit
        // lines mix in.
        Logged("card", Vector2.Zero, new Vector2(200, 200));
        _ui.Press(Vector2.Zero);
        _lines.Clear();
        _ui.MoveTo(new Vector2(6, 0)); // under the 10 pixel threshold
        Assert.Empty(_lines);
        // Distance counts from the press point: 15 is past the threshold, while the step from the
        // last position is only 9.
        _ui.MoveTo(new Vector2(15, 0));
        Assert.Equal(new[] { "card:begin-drag", "card:drag" }, _lines);
        _ui.MoveTo(new Vector2(30, 0));
        // Released where the last move ended, so no third drag line. The card lies under the
        // pointer itself and gets its own drop.
        _ui.Release(new Vector2(30, 0));
        Assert.Equal(new[] { "card:begin-drag", "card:drag", "card:drag", "card:up", "card:drop", "card:end-drag" }, _lines);
        Assert.DoesNotContain(_lines, l => l.Contains("click"));
    }

    [Fact]
    public void Events_go_to_the_nearest_ancestor_that_handles_them()
    {
        var parent = Logged("panel", Vector2.Zero, new Vector2(300, 300));
        // The icon is hit but has no EventLog, so the click must climb to the panel.
        _ui.Add<Image>("icon", Vector2.Zero, new Vector2(50, 50), parent.Transform);
        _ui.Click(Vector2.Zero);
        Assert.Contains("panel:click1", _lines);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_hierarchy()
    {
        var outer = Logged("outer", Vector2.Zero, new Vector2(300, 300));
        Logged("inner", new Vector2(100, 0), new Vector2(50, 50), outer.Transform);
        _ui.MoveTo(new Vector2(-100, 0));
        // Inner spans 75 to 125 within outer's -150 to 150. Entering a child does not exit its
        // parent, so no outer:exit is expected until the pointer reaches 600.
        _ui.MoveTo(new Vector2(100, 0));
        _ui.MoveTo(new Vector2(-100, 0));
        _ui.MoveTo(new Vector2(600, 0));
        Assert.Equal(new[] { "outer:enter", "inner:enter", "inner:exit", "outer:exit" }, _lines);
        Assert.Empty(_ui.Events.PointerData.Hovered);
    }

    [Fact]
    public void Scroll_goes_to_the_object_under_the_pointer_and_over_ui_is_a_query()
    {
        Logged("list", Vector2.Zero, new Vector2(100, 100));
        _ui.MoveTo(Vector2.Zero);
        Assert.True(_ui.Events.IsPointerOverUI);
        _ui.Input.Scroll(new Vector2(0, 1));
        _ui.Frame();
        Assert.Contains("list:scroll", _lines);
        _ui.MoveTo(new Vector2(500, 0));
        Assert.False(_ui.Events.IsPointerOverUI);
        Assert.Equal(UIScene.Center + new Vector2(500, 0), _ui.Events.PointerPosition);
    }

    [Fact]
    public void Selected_object_gets_submit_cancel_and_move_and_deselect_when_the_pointer_presses_elsewhere()
    {
        var log = Logged("field", Vector2.Zero, new Vector2(100, 100));
        _ui.Events.SetSelected(log.SceneObject);
        _ui.Input.PressKey(Key.Return);
        _ui.Input.PressKey(Key.Escape);
        _ui.Input.PressKey(Key.LeftArrow);
        // All three keys fall in one frame, and the lines follow the event system's order (move,
        // submit, cancel), not the order of pressing.
        _ui.Frame();
        Assert.Equal(new[] { "field:select", "field:move-Left", "field:submit", "field:cancel" }, _lines);

        _ui.Click(new Vector2(700, 0)); // on nothing
        Assert.Contains("field:deselect", _lines);
        Assert.Null(_ui.Events.CurrentSelected);
    }
}
