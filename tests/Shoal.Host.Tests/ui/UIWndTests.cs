/*
 * Checks a window's life against a live UI sandbox: its sorting order, start, close paths, timers,
 * close button and lookup of descendants. xUnit builds a new instance of the class for each test,
 * so each gets its own sandbox, released in Dispose. Nothing moves until a test advances time with
 * Frame or Run, and a window starts on its first frame, so properties that affect the start are
 * set between OpenWindow and that frame. ProbeWnd records its lifecycle calls in Calls, which the
 * tests compare in order.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class UIWndTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    // A sibling window that keeps the sorting order it is given (it never starts).
    private void Sibling(string name, int level, int? sortingOrder)
    {
        var wnd = _ui.OpenWindow<ProbeWnd>(name);
        wnd.Level = level;
        // Must come before the first frame: a started window would work out its own order and
        // replace the one given here.
        wnd.Enabled = false;
        // With no order the window gets no canvas, which is the "4:-" case.
        if (sortingOrder is { } order)
        {
            var canvas = wnd.SceneObject.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
        }
    }

    /// <summary>
    /// The expected values follow a running order that starts at level × 100 and is checked against
    /// each same-level sibling in turn; a sibling at or above it moves it to that sibling's order
    /// plus 2. For "4:400,4:401" the first sibling moves 400 to 402 and 401 no longer reaches it,
    /// giving 402. Reversed, 401 moves it to 403 and 400 changes nothing, so the sequence of
    /// siblings matters.
    /// </summary>
    [Theory]
    [InlineData("", 4, 400)]
    [InlineData("4:400", 4, 402)]
    [InlineData("4:400,4:401", 4, 402)]
    [InlineData("4:401,4:400", 4, 403)]
    [InlineData("4:400,4:402", 7, 700)]
    [InlineData("7:700,4:402", 7, 702)]
    [InlineData("5:900,4:-", 4, 400)] // another layer, and a window without its own sorting, are ignored
    [InlineData("4:380", 4, 400)] // a lower sibling does not push
    public void The_sorting_order_is_the_level_times_100_pushed_past_same_level_siblings(string siblings, int level, int expected)
    {
        var i = 0;
        foreach (var sibling in siblings.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each entry reads "level:order", with "-" in place of an order for a window without
            // its own canvas.
            var parts = sibling.Split(':');
            Sibling("s" + i++, int.Parse(parts[0]), parts[1] == "-" ? null : int.Parse(parts[1]));
        }

        // Opened after the siblings, so their orders are already in place when its first frame
        // computes its own.
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        wnd.Level = level;
        _ui.Frame();

        Assert.Equal(expected, wnd.SortingOrder);
        Assert.True(wnd.GetComponent<Canvas>()!.OverrideSorting);
        Assert.NotNull(wnd.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void Windows_opened_one_after_the_other_stack_and_a_message_box_level_ignores_normal_windows()
    {
        // A frame after each opening lets that window settle its order before the next one looks
        // at its siblings. Both plain windows keep their default level and land on 400 and 402,
        // while the box at its own level starts from 700.
        var first = _ui.OpenWindow<ProbeWnd>("a");
        _ui.Frame();
        var second = _ui.OpenWindow<ProbeWnd>("b");
        _ui.Frame();
        var box = _ui.OpenWindow<ProbeWnd>("box");
        box.Level = (int)UILayerLevel.UIMessageBox;
        _ui.Frame();

        Assert.Equal((400, 402, 700), (first.SortingOrder, second.SortingOrder, box.SortingOrder));
    }

    [Fact]
    public void A_behaviour_that_is_not_a_window_gets_no_canvas_nor_close_button_but_still_starts_and_animates()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("behaviour");
        // Cleared before the first frame, because the start is where a window would get its canvas
        // and have its btnRelease child wired up. The child is there to prove that the wiring is
        // skipped.
        wnd.Ui = false;
        var release = new SceneObject("btnRelease", wnd.Transform, rectTransform: true);
        release.AddComponent<Image>();
        _ui.Windows.Add("behaviour", wnd);
        _ui.Frame();

        Assert.Null(wnd.GetComponent<Canvas>());
        Assert.Null(wnd.GetComponent<GraphicRaycaster>());
        Assert.Null(release.GetComponent<EventTriggerListener>());
        Assert.Equal(new[] { "awake", "start", "animation-end" }, wnd.Calls);

        // Destroying the object does not take a behaviour out of the window registry: the lookup
        // by name still returns the same instance a frame later.
        EngineObject.Destroy(wnd.SceneObject);
        _ui.Frame();
        Assert.Same(wnd, _ui.Windows.FindWnd("behaviour"));
    }

    /// <summary>
    /// Pairs a path name, interpreted by the switch in the test below, with the exact call sequence
    /// it must leave. Two rows are shorter: closing inside start means the opening animation never
    /// reports its end, and destroying before the first tick means start never runs, yet close and
    /// finalize still do.
    /// </summary>
    public static TheoryData<string, string[]> ClosePaths => new()
    {
        { "Close", new[] { "awake", "start", "animation-end", "close", "finalize" } },
        { "Close twice", new[] { "awake", "start", "animation-end", "close", "finalize" } },
        { "CloseDirect then Close", new[] { "awake", "start", "animation-end", "close", "finalize" } },
        { "destroy", new[] { "awake", "start", "animation-end", "close", "finalize" } },
        { "destroy the parent", new[] { "awake", "start", "animation-end", "close", "finalize" } },
        { "Close then destroy", new[] { "awake", "start", "animation-end", "close", "finalize" } },
        { "close in start", new[] { "awake", "start", "close", "finalize" } },
        { "destroy before the first tick", new[] { "awake", "close", "finalize" } },
    };

    [Theory]
    [MemberData(nameof(ClosePaths))]
    public void OnClose_runs_exactly_once_on_every_path_and_OnFinalize_runs_last(string path, string[] expected)
    {
        // A parent of the window's own, so that one path can destroy the window indirectly through
        // its ancestor.
        var holder = UISandbox.Stretched("holder", _ui.UIParent);
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd", holder);
        // Has to be set before the first frame, since that frame runs start.
        wnd.CloseInStart = path == "close in start";
        if (path != "destroy before the first tick")
        {
            _ui.Frame();
        }

        switch (path)
        {
            case "Close":
                wnd.Close();
                break;
            case "Close twice":
                wnd.Close();
                wnd.Close();
                break;
            case "CloseDirect then Close":
                wnd.CloseDirect();
                wnd.CloseDirect();
                wnd.Close();
                break;
            case "destroy":
            case "destroy before the first tick":
                EngineObject.Destroy(wnd.SceneObject);
                break;
            case "destroy the parent":
                EngineObject.Destroy(holder.SceneObject);
                break;
            case "Close then destroy":
                wnd.Close();
                EngineObject.Destroy(wnd.SceneObject);
                break;
        }

        // The first frame carries out the pending destruction and so brings on finalize; the
        // second gives any repeated callback a chance to show up in Calls.
        _ui.Frame();
        _ui.Frame();
        Assert.Equal(expected, wnd.Calls);
        Assert.True(wnd.IsClosed);
    }

    [Fact]
    public void Close_without_a_pop_up_closes_in_the_same_call_and_destroys_the_window_at_the_end_of_the_frame()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        _ui.Frame();
        wnd.Close();

        // Close takes effect in two stages. Within the call the window is marked closed, OnClose
        // has run and its object already counts as null; finalize waits for the end of the frame,
        // when the object is really destroyed.
        Assert.True(wnd.IsClosing);
        Assert.True(wnd.IsClosed);
        Assert.Contains("close", wnd.Calls);
        Assert.DoesNotContain("finalize", wnd.Calls);
        Assert.True(EngineObject.IsNull(wnd.SceneObject));
        _ui.Frame();
        Assert.Equal("finalize", wnd.Calls[^1]);
    }

    [Fact]
    public void A_window_destroyed_without_closing_cancels_its_timers()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        _ui.Frame();
        var ticks = 0;
        var once = false;
        wnd.Schedule(0.1f, _ => ticks++);
        wnd.ScheduleOnce(0.5f, () => once = true);
        _ui.Run(0.35);
        // A 0.1 s timer should tick about three times in 0.35 s; the range leaves room for where
        // the frame boundaries fall. The 0.5 s one-shot is still pending here, so the destruction
        // has both kinds of timer to cancel.
        Assert.InRange(ticks, 2, 4);

        // The destruction itself happens at the end of the next frame.
        EngineObject.Destroy(wnd.SceneObject);
        _ui.Frame();
        // Read after the destroying frame, because a tick may still land during it. Only ticks
        // later than this would mean that a timer outlived its window.
        var before = ticks;
        _ui.Run(1.0);

        Assert.Equal(before, ticks);
        Assert.False(once);
        Assert.Equal(0, wnd.PendingTimerCount);
    }

    [Fact]
    public void A_one_shot_callback_that_schedules_again_keeps_only_the_new_timer()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        _ui.Frame();
        var fired = new List<string>();
        // The callback schedules while its own timer is being finished, so removing the old timer
        // must not take the new one with it. The first fires at about 0.1 s and the second at
        // about 0.2 s, which is why the checks at 0.15 s and 0.3 s see one pending timer and then
        // none.
        var first = wnd.ScheduleOnce(0.1f, () =>
        {
            fired.Add("first");
            wnd.ScheduleOnce(0.1f, () => fired.Add("second"));
        });
        // Zero is the id handed back when no timer was armed, so a real timer must have another
        // one.
        Assert.NotEqual(0, first);
        Assert.Equal(1, wnd.PendingTimerCount);

        _ui.Run(0.15);
        Assert.Equal(new[] { "first" }, fired);
        Assert.Equal(1, wnd.PendingTimerCount);

        _ui.Run(0.15);
        Assert.Equal(new[] { "first", "second" }, fired);
        Assert.Equal(0, wnd.PendingTimerCount);
    }

    [Fact]
    public void Unscheduling_stops_a_repeating_timer_and_forgets_it()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        _ui.Frame();
        var ticks = 0;
        var id = wnd.Schedule(0.1f, _ => ticks++);
        _ui.Run(0.25);
        wnd.Unschedule(id);
        var before = ticks;
        _ui.Run(0.5);

        // Guards against an empty pass: the timer must have ticked before it was stopped for the
        // unchanged count to mean anything.
        Assert.True(before > 0);
        Assert.Equal(before, ticks);
        Assert.Equal(0, wnd.PendingTimerCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Delay_completes_unless_the_window_closes_first(bool closeFirst, bool completes)
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        _ui.Frame();
        var delay = wnd.Delay(0.5f);
        _ui.Run(0.2);
        // Closing at 0.2 s comes before the 0.5 s delay is due. The run then goes on to 1.2 s,
        // well past it, so a delay still incomplete was held back by the close and not by lack of
        // time.
        if (closeFirst)
        {
            wnd.Close();
        }

        _ui.Run(1.0);
        Assert.Equal(completes, delay.IsCompleted);
    }

    [Fact]
    public void A_closed_window_arms_no_new_timer()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        _ui.Frame();
        wnd.Close();
        var fired = false;

        // The refusal shows in the returned id of 0. Zero-length waits are used so that anything
        // wrongly armed would be due at once.
        Assert.Equal(0, wnd.ScheduleOnce(0f, () => fired = true));
        var delay = wnd.Delay(0f);
        _ui.Run(0.5);
        Assert.False(fired);
        Assert.False(delay.IsCompleted);
    }

    [Fact]
    public void The_close_button_closes_the_window_through_its_overridable_handler()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        // The button sits one level down, so it is found only if the search goes deeper than the
        // window's direct children.
        var panel = new SceneObject("panel", wnd.Transform, rectTransform: true);
        var release = new SceneObject("btnRelease", panel.Transform, rectTransform: true);
        release.RectTransform!.SizeDelta = new Vector2(80, 80);
        release.RectTransform.AnchoredPosition = new Vector2(300, 200);
        release.AddComponent<Image>();
        // The start on this frame attaches the click handling, so it has to run before the click.
        _ui.Frame();

        _ui.Click(new Vector2(300, 200));

        Assert.Contains("btn-release", wnd.Calls);
        Assert.True(wnd.IsClosed);
    }

    [Fact]
    public void Show_and_Hide_toggle_the_scene_object_and_a_hidden_window_keeps_its_timers()
    {
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        _ui.Frame();
        var fired = false;
        wnd.ScheduleOnce(0.2f, () => fired = true);
        // Hiding deactivates the scene object, yet the 0.2 s timer still fires during the 0.3 s
        // run: timers do not depend on the object being active.
        wnd.Hide();
        Assert.False(wnd.SceneObject.ActiveSelf);
        _ui.Run(0.3);
        Assert.True(fired);
        wnd.Show();
        Assert.True(wnd.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Descendants_are_found_by_path_then_depth_first_and_typed_getters_add_what_is_missing()
    {
        // Two objects share the name "target", one under a and one under b. A bare name gives the
        // one under a, the first met depth first, while the path "b/target" picks the other.
        var wnd = _ui.OpenWindow<ProbeWnd>("wnd");
        var a = new SceneObject("a", wnd.Transform, rectTransform: true);
        var deep = new SceneObject("target", a.Transform, rectTransform: true);
        var b = new SceneObject("b", wnd.Transform, rectTransform: true);
        var direct = new SceneObject("target", b.Transform, rectTransform: true);

        Assert.Same(deep.Transform, wnd.GetTransform("target"));
        Assert.Same(direct.Transform, wnd.Find("b/target"));
        Assert.Same(direct.Transform, wnd.GetTransform("b/target"));
        Assert.Null(wnd.GetTransform("missing"));
        Assert.Null(wnd.GetText("missing"));
        // GetText adds a Text when the object exists without one, but returns null when the object
        // itself is not found. GetComponent by type name only looks: asking for an Image on the
        // same object gives null and adds nothing.
        var text = wnd.GetText("target");
        Assert.Same(deep.GetComponent<Text>(), text);
        Assert.Same(text, wnd.GetComponent("Text", "target"));
        Assert.Null(wnd.GetComponent("Image", "target"));
        Assert.Null(wnd.GetComponent("NoSuchType", "target"));
        var button = wnd.GetButton("b/target");
        Assert.NotNull(button);
        Assert.Same(direct.GetComponent<Button>(), button);
        Assert.NotNull(wnd.GetToggle("a"));
        Assert.Null(wnd.GetSlider("missing"));
        Assert.Same(deep.RectTransform, wnd.GetRectTransform("target"));

        // Both helpers act on the direct children of the given transform. CloseChildren destroys
        // them, and they count as null straight away, without a frame in between.
        wnd.SetActiveChildren(wnd.Transform, false);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        wnd.CloseChildren(wnd.Transform);
        Assert.True(EngineObject.IsNull(a) && EngineObject.IsNull(b));
    }
}
