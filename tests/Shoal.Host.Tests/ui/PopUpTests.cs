/*
 * Checks the pop-up animations that a window plays when it opens and closes. Item builds one
 * animation entry, and PopUpWindow builds a ProbeWnd, which records its calls, with a CViewPopUP
 * beside it. A test adds its items after that but before the first frame, in which the opening
 * animation starts. Opening and closing each play the items whose play type fits, and a single
 * callback follows the item that ends last.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class PopUpTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The linear ease and the range from 0 to 1 make the expected value equal to the share of the
    /// duration that has passed.
    /// </summary>
    private static PopUpItem Item(SceneObject? target, PopUpAnimType type, PopUpPlayType play, float start, float duration, bool reverse = true) => new()
    {
        Target = target,
        AnimType = type,
        PlayType = play,
        StartTime = start,
        Duration = duration,
        Ease = Ease.Linear,
        StartValue = 0f,
        EndValue = 1f,
        StartPosition = new Vector3(0, -200, 0),
        EndPosition = Vector3.Zero,
        ReverseOnHide = reverse,
    };

    private (ProbeWnd Wnd, SceneObject Panel, SceneObject Mask, CViewPopUP PopUp) PopUpWindow()
    {
        // The pop-up component must be there when the window is created.
        var root = UISandbox.Stretched("wnd", _ui.UIParent).SceneObject;
        // The object stays inactive until all its parts are attached, so that activating it
        // creates the window with the pop-up already in place.
        root.SetActive(false);
        var popUp = root.AddComponent<CViewPopUP>();
        var panel = new SceneObject("panel", root.Transform, rectTransform: true);
        var mask = new SceneObject("mask", root.Transform, rectTransform: true);
        var wnd = root.AddComponent<ProbeWnd>();
        root.SetActive(true);
        return (wnd, panel, mask, popUp);
    }

    [Fact]
    public void The_opening_ends_with_the_item_that_ends_last_and_the_closing_waits_for_its_animation()
    {
        var (wnd, panel, mask, popUp) = PopUpWindow();
        popUp.Items.Add(Item(panel, PopUpAnimType.Scale, PopUpPlayType.StartAndEnd, 0f, 0.3f));
        popUp.Items.Add(Item(mask, PopUpAnimType.Fade, PopUpPlayType.OnlyStart, 0.2f, 0.3f));
        // Its type None keeps this item out of both animations; otherwise its 5 s would delay the
        // callback.
        popUp.Items.Add(Item(mask, PopUpAnimType.Fade, PopUpPlayType.None, 0f, 5f));
        _ui.Frame();

        Assert.Equal(0f, panel.Transform.LocalScale.X, 3);
        // The mask already has its start value, although its own animation waits until 0.2 s.
        Assert.Equal(0f, mask.GetComponent<CanvasGroup>()!.Alpha, 3);
        _ui.Run(0.4);
        // At about 0.4 s the panel, which ends at 0.3 s, is done, but the mask runs from 0.2 to
        // 0.5 s and holds the callback back.
        Assert.DoesNotContain("animation-end", wnd.Calls);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        _ui.Run(0.2);
        Assert.Contains("animation-end", wnd.Calls);
        Assert.Equal(1f, mask.GetComponent<CanvasGroup>()!.Alpha, 3);

        wnd.Close();
        Assert.True(wnd.IsClosing);
        Assert.False(wnd.IsClosed);
        // Only the panel takes part in the closing, and 0.15 s is half of its 0.3 s, so the scale
        // should be near 0.5.
        _ui.Run(0.15);
        Assert.InRange(panel.Transform.LocalScale.X, 0.3f, 0.7f); // played backwards
        Assert.False(wnd.IsClosed);
        _ui.Run(0.2);
        Assert.True(wnd.IsClosed);
        Assert.Equal(1, wnd.Calls.Count(c => c == "close"));
    }

    [Fact]
    public void Items_ending_at_the_same_time_hand_the_callback_to_the_later_one()
    {
        var (_, panel, mask, popUp) = PopUpWindow();
        popUp.Items.Add(Item(panel, PopUpAnimType.Scale, PopUpPlayType.OnlyStart, 0f, 0.3f));
        // Both items end at 0.3 s, as 0 + 0.3 and 0.1 + 0.2, so their place in the list decides.
        popUp.Items.Add(Item(mask, PopUpAnimType.Scale, PopUpPlayType.OnlyStart, 0.1f, 0.2f));
        _ui.Frame();
        var order = new List<string>();
        // The first frame has started the opening animation, which must be stopped before
        // StartPlay runs the items again.
        popUp.Items[0].Stop();
        popUp.Items[1].Stop();

        popUp.StartPlay(-1, () => order.Add(mask.Transform.LocalScale.X >= 0.999f ? "after the later item" : "early"));
        _ui.Run(0.5);
        Assert.Equal(new[] { "after the later item" }, order);
    }

    [Fact]
    public void Without_qualifying_items_the_callback_runs_at_once_and_an_unknown_index_never_calls_it()
    {
        var (_, panel, _, popUp) = PopUpWindow();
        popUp.Items.Add(Item(panel, PopUpAnimType.Scale, PopUpPlayType.OnlyStart, 0f, 0.1f));
        _ui.Frame();
        var calls = new List<string>();

        // The one item is OnlyStart, so nothing qualifies for closing and the callback runs inside
        // the call. Index -1 means all qualifying items.
        popUp.EndBack(-1, () => calls.Add("end-back"));
        Assert.Equal(new[] { "end-back" }, calls);
        // Neither 5 nor -2 names an item in this list of one, and their callbacks are dropped, so
        // a caller must not wait on a bad index.
        popUp.StartPlay(5, () => calls.Add("index 5"));
        popUp.StartPlay(-2, () => calls.Add("index -2"));
        popUp.StartPlay(0, () => calls.Add("index 0"));
        _ui.Run(0.3);
        Assert.Equal(new[] { "end-back", "index 0" }, calls);
    }

    [Fact]
    public void A_closing_item_not_marked_reversed_plays_forwards_and_a_move_uses_the_anchored_position()
    {
        var (wnd, panel, _, popUp) = PopUpWindow();
        popUp.Items.Add(Item(panel, PopUpAnimType.Move, PopUpPlayType.OnlyEnd, 0f, 0.2f, reverse: false));
        _ui.Frame();
        Assert.Contains("animation-end", wnd.Calls);

        wnd.Close();
        // Close puts the panel at its start position at once, before any frame. Played backwards,
        // it would begin at zero instead.
        Assert.Equal(new Vector2(0, -200), panel.RectTransform!.AnchoredPosition);
        _ui.Run(0.3);
        Assert.Equal(Vector2.Zero, panel.RectTransform.AnchoredPosition);
        Assert.True(wnd.IsClosed);
    }

    [Fact]
    public void An_item_without_its_object_completes_on_the_next_timer_run()
    {
        var (wnd, _, _, popUp) = PopUpWindow();
        // With no target the 10 s duration does not count, but the completion still comes through
        // the timer and not inside the call.
        popUp.Items.Add(Item(null, PopUpAnimType.Fade, PopUpPlayType.StartAndEnd, 0f, 10f));
        _ui.Frame();
        Assert.DoesNotContain("animation-end", wnd.Calls);
        _ui.Frame();
        Assert.Contains("animation-end", wnd.Calls);
    }

    [Fact]
    public void Destroying_a_window_stops_its_animation_and_PlayEndBackAnimation_does_not_close()
    {
        var (wnd, panel, _, popUp) = PopUpWindow();
        popUp.Items.Add(Item(panel, PopUpAnimType.Scale, PopUpPlayType.StartAndEnd, 0f, 0.3f));
        _ui.Run(0.5);
        var ended = false;
        wnd.PlayEndBackAnimation(() => ended = true);
        _ui.Run(0.5);
        Assert.True(ended);
        // PlayEndBackAnimation plays the closing items and reports their end, but leaves the
        // window open.
        Assert.False(wnd.IsClosing);

        // A null callback is allowed. The animation is started so that the window is destroyed in
        // the middle of it.
        popUp.StartPlay(-1, null);
        Assert.True(popUp.IsPlaying);
        EngineObject.Destroy(wnd.SceneObject);
        _ui.Frame();
        Assert.False(popUp.IsPlaying);
    }
}
