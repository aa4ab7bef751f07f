/*
 * Drives touch handling from pointer to handler: the tests build image objects under UIParent, put
 * listeners or press components on them, and press and release through the sandbox, one frame for
 * each. Handlers append words to _calls, so the assertions compare what ran and in which order. A
 * frame is stepped between the setup and the first press. Lock and hold times follow the manual
 * clock, which moves only when a frame is stepped.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class TouchTests : IDisposable
{
    /// <summary>
    /// Canvas points are measured from the middle of the screen. A target is 200 wide by default,
    /// so one at Left spans -400 to -200 and one at Right 200 to 400, and a click never hits both.
    /// </summary>
    private static readonly Vector2 Left = new(-300, 0);
    private static readonly Vector2 Right = new(300, 0);

    private readonly UISandbox _ui = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Children of UIParent lie over those made before them, so the order of calls decides which of
    /// two targets at the same point is on top. The Image gives the pointer a graphic to hit.
    /// </summary>
    private SceneObject Target(string name, Vector2 at, Vector2? size = null)
    {
        var obj = new SceneObject(name, _ui.UIParent, rectTransform: true);
        obj.RectTransform!.AnchoredPosition = at;
        obj.RectTransform.SizeDelta = size ?? new Vector2(200, 120);
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// The click handler records the target's own name, so _calls tells which object took the
    /// click.
    /// </summary>
    private EventTriggerListener Listener(string name, Vector2 at, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0.5f, string sound = "")
    {
        var listener = EventTriggerListener.Get(Target(name, at));
        listener.SetEventHandle(EnumTouchEventType.OnClick, _ => _calls.Add(name), sound, lockType, lockTime);
        return listener;
    }

    [Theory]
    [InlineData(ButtonLockType.LockAll, false, 0.3, false)]
    [InlineData(ButtonLockType.LockAll, false, 0.6, true)]
    [InlineData(ButtonLockType.LockSelf, true, 0.3, false)]
    [InlineData(ButtonLockType.LockSelf, true, 0.6, true)]
    [InlineData(ButtonLockType.LockSelf, false, 0.1, true)]
    [InlineData(ButtonLockType.None, true, 0.1, true)]
    public void A_click_lock_drops_clicks_within_its_time(ButtonLockType lockType, bool sameObject, double wait, bool taken)
    {
        Listener("a", Left, lockType, 0.5f);
        Listener("b", Right);
        _ui.Frame();

        _ui.Click(Left);
        Assert.Equal(new[] { "a" }, _calls);
        // LockSelf drops clicks without raising the static flag; LockAll alone sets it.
        Assert.Equal(lockType == ButtonLockType.LockAll, EventTriggerListener.isLockAllClick);
        // One frame is taken off because the next press steps a frame itself. For a wait of 0.3
        // this runs 8 frames, the press lands at 0.3 s and its release at 0.333 s after the first
        // release, inside the 0.5 s lock. For 0.6 the release comes at 0.633 s, past it.
        _ui.Run(wait - (1.0 / 30));
        _ui.Click(sameObject ? Left : Right);

        Assert.Equal(taken ? 2 : 1, _calls.Count);
    }

    [Fact]
    public void A_lock_ends_even_when_the_clicked_object_is_destroyed_in_its_handler()
    {
        var listener = EventTriggerListener.Get(Target("a", Left));
        // The handler destroys the very object that started the lock, so the unlocking must not
        // depend on that object staying alive.
        listener.SetEventHandle(EnumTouchEventType.OnClick, _ => EngineObject.Destroy(listener.SceneObject), "", ButtonLockType.LockAll, 0.5f);
        Listener("b", Right);
        _ui.Frame();

        _ui.Click(Left);
        _ui.Frame();
        Assert.True(EngineObject.IsNull(listener));
        Assert.True(EventTriggerListener.isLockAllClick);
        // 0.6 s outlasts the 0.5 s lock, so the static flag must be down although the listener is
        // gone.
        _ui.Run(0.6);
        Assert.False(EventTriggerListener.isLockAllClick);
        _ui.Click(Right);
        Assert.Equal(new[] { "b" }, _calls);
    }

    [Fact]
    public void A_button_that_cannot_be_used_takes_no_click_and_plays_no_sound()
    {
        var listener = Listener("a", Left, sound: "Btn_Click");
        var button = listener.SceneObject.AddComponent<Button>();
        button.Interactable = false;
        _ui.Frame();

        _ui.Click(Left);
        Assert.Empty(_calls);
        Assert.False(AudioManager.Instance.IsPlayingEffectSound("Btn_Click"));

        // The two switches trade places: an interactable but disabled button must refuse the click
        // just as an enabled but non-interactable one did, so either switch is enough to block it.
        button.Interactable = true;
        button.Enabled = false;
        _ui.Click(Left);
        Assert.Empty(_calls);

        button.Enabled = true;
        _ui.Click(Left);
        Assert.Equal(new[] { "a" }, _calls);
        Assert.True(AudioManager.Instance.IsPlayingEffectSound("Btn_Click"));
    }

    [Theory]
    [InlineData(ButtonLockType.None, "click,click,double")]
    [InlineData(ButtonLockType.LockSelf, "click")]
    public void A_double_click_runs_the_click_twice_and_the_double_click_once_unless_a_lock_drops_the_second(ButtonLockType lockType, string expected)
    {
        var listener = EventTriggerListener.Get(Target("a", Left));
        listener.SetEventHandle(EnumTouchEventType.OnClick, _ => _calls.Add("click"), "", lockType, 0.5f);
        listener.SetEventHandle(EnumTouchEventType.OnDoubleClick, _ => _calls.Add("double"), "", ButtonLockType.None, 0f);
        _ui.Frame();

        // The two releases are two frames apart, about 0.067 s, which counts as a double click.
        // Without a lock the second click runs the click handler and then the double-click
        // handler. With LockSelf it falls inside the 0.5 s lock, and the double click is dropped
        // with it even though its own handle has no lock.
        _ui.Click(Left);
        _ui.Click(Left);
        Assert.Equal(expected, string.Join(",", _calls));
    }

    [Fact]
    public void While_loading_no_click_is_taken_but_down_and_up_still_run()
    {
        var listener = Listener("a", Left);
        listener.SetEventHandle(EnumTouchEventType.OnDown, _ => _calls.Add("down"), "", ButtonLockType.None, 0f);
        listener.SetEventHandle(EnumTouchEventType.OnUp, _ => _calls.Add("up"), "", ButtonLockType.None, 0f);
        _ui.Frame();

        // The flag is static and not tied to this listener, so it has to be lowered again before a
        // click can be taken.
        EventTriggerListener.isLoading = true;
        _ui.Click(Left);
        Assert.Equal(new[] { "down", "up" }, _calls);
        EventTriggerListener.isLoading = false;
        _ui.Click(Left);
        // A full click runs down, up and then the click handler, so the click comes after the
        // release handler.
        Assert.Equal(new[] { "down", "up", "down", "up", "a" }, _calls);
    }

    [Fact]
    public void Ignoring_clicks_skips_the_click_handler_and_every_sound_of_the_listener()
    {
        var listener = Listener("a", Left, sound: "Btn_Click");
        // OnDown gets a sound too, to show that its handler still runs while its sound is silenced
        // together with the click's.
        listener.SetEventHandle(EnumTouchEventType.OnDown, _ => _calls.Add("down"), "clickBtn_OK", ButtonLockType.None, 0f);
        listener.IngnoreClick = true;
        _ui.Frame();

        _ui.Click(Left);
        Assert.Equal(new[] { "down" }, _calls);
        Assert.False(AudioManager.Instance.IsPlayingEffectSound("Btn_Click"));
        Assert.False(AudioManager.Instance.IsPlayingEffectSound("clickBtn_OK"));
    }

    [Fact]
    public void Handles_are_replaced_removed_and_cleared_with_their_object()
    {
        var listener = Listener("a", Left);
        // A second SetEventHandle for the same event replaces the first handler, so "a" never
        // appears in _calls.
        listener.SetEventHandle(EnumTouchEventType.OnClick, _ => _calls.Add("second"), "", ButtonLockType.None, 0f);
        // Subscribing to CallbackEvent adds a handler next to the one already set, and it runs
        // after it.
        listener.onClick!.CallbackEvent += _ => _calls.Add("added");
        // The number is cast to the enum unchecked; the call must not throw, and "bad" must never
        // be recorded.
        listener.SetEventHandle((EnumTouchEventType)18, _ => _calls.Add("bad"), "", ButtonLockType.None, 0f);
        _ui.Frame();

        _ui.Click(Left);
        Assert.Equal(new[] { "second", "added" }, _calls);
        listener.RemoveClick();
        _ui.Click(Left);
        Assert.Equal(2, _calls.Count);
        // RemoveClick takes the callbacks away but keeps the handle object, so code holding
        // onClick does not meet null.
        Assert.NotNull(listener.onClick);

        listener.SetEventHandle(EnumTouchEventType.OnUp, _ => _calls.Add("up"), "", ButtonLockType.None, 0f);
        // The handle is kept in a local so that its callbacks can still be examined once the
        // listener is destroyed.
        var up = listener.onUp!;
        EngineObject.Destroy(listener.SceneObject);
        _ui.Frame();
        Assert.False(up.HasCallbacks);
    }

    [Theory]
    [InlineData(1.5, "onDown@1,onUp")]
    [InlineData(0.5, "onUp,click")]
    public void A_long_press_calls_onDown_after_a_second_and_its_release_does_not_click(double hold, string expected)
    {
        var listener = Listener("a", Left);
        var press = listener.SceneObject.AddComponent<LongPress>();
        var pressedAt = 0.0;
        // The time since the press is rounded to whole seconds, so a call that comes a frame late,
        // at 1.033 s, still reads onDown@1. The lambda reads pressedAt when it runs, which is why
        // the value can be set later, just before the press.
        press.onDown = (_, _) => _calls.Add("onDown@" + Math.Round(_ui.Clock.TickMilliseconds / 1000.0 - pressedAt));
        press.onUp = (_, _) => _calls.Add("onUp");
        // Replaces the handler set by Listener, so the word recorded is "click" and not "a".
        listener.SetEventHandle(EnumTouchEventType.OnClick, _ => _calls.Add("click"), "", ButtonLockType.None, 0f);
        _ui.Frame();

        pressedAt = _ui.Clock.TickMilliseconds / 1000.0;
        _ui.Press(Left);
        _ui.Run(hold);
        // After 1.5 s the long press has fired and the release gives only onUp. After 0.5 s it has
        // not, so the release gives onUp followed by an ordinary click.
        _ui.Release(Left);

        Assert.Equal(expected, string.Join(",", _calls));
    }

    [Fact]
    public void An_overlay_that_passes_touches_lets_a_drag_scroll_the_list_below_and_a_click_reach_its_button()
    {
        // A horizontal list 600 wide with content 1800 wide, under a transparent overlay.
        var view = Target("view", Vector2.Zero, new Vector2(600, 300));
        var content = new SceneObject("content", view.Transform, rectTransform: true);
        var contentRect = content.RectTransform!;
        // Anchors and pivot sit at the view's left edge, so the content starts flush with it and
        // its x goes negative as the list scrolls left, with 1800 - 600 = 1200 units of room.
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0, 0.5f);
        contentRect.SizeDelta = new Vector2(1800, 300);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Vertical = false;
        // Without inertia the content moves only while it is dragged, which keeps the distance
        // checked below predictable.
        scroll.Inertia = false;
        var button = new SceneObject("button", content.Transform, rectTransform: true);
        button.RectTransform!.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // The view's left edge is at canvas x -300, so 300 from the content's left puts the button
        // at canvas x 0, right under the click.
        button.RectTransform.AnchoredPosition = new Vector2(300, 0);
        button.RectTransform.SizeDelta = new Vector2(120, 120);
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => _calls.Add("button"));
        var overlay = Target("overlay", Vector2.Zero, new Vector2(600, 300));
        // Zero alpha makes the overlay invisible, yet it still lies on top and receives the touch
        // first.
        overlay.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        overlay.AddComponent<UITouchPass>();
        _ui.Frame();

        _ui.Click(Vector2.Zero);
        Assert.Equal(new[] { "button" }, _calls);

        var start = contentRect.AnchoredPosition.X;
        _ui.Press(Vector2.Zero);
        // Ten moves of 20 units, one frame each, carry the pointer 200 to the left. The range
        // below allows for up to 50 units of that travel not reaching the list.
        for (var x = -20; x >= -200; x -= 20)
        {
            _ui.MovePointer(new Vector2(x, 0));
            _ui.Frame();
        }

        _ui.Release(new Vector2(-200, 0));
        Assert.InRange(contentRect.AnchoredPosition.X - start, -210f, -150f);
        // After the release the component must hold no object from the finished gesture, and the
        // drag must not have counted as a second click on the button.
        Assert.Null(overlay.GetComponent<UITouchPass>()!.CacheSceneObject);
        Assert.Equal(new[] { "button" }, _calls);
    }

    [Fact]
    public void An_opaque_graphic_between_the_overlay_and_a_button_blocks_the_pass_through()
    {
        var below = Target("below", Vector2.Zero);
        below.AddComponent<Button>().OnClick.AddListener(() => _calls.Add("below"));
        // The wall is made after the button and before the overlay, so it lies between them. It
        // has a graphic but no handler, and must stop the click all the same.
        Target("wall", Vector2.Zero);
        var overlay = Target("overlay", Vector2.Zero);
        overlay.AddComponent<UITouchPass>();
        _ui.Frame();

        _ui.Click(Vector2.Zero);
        Assert.Empty(_calls);
    }

    [Fact]
    public void The_press_effect_shrinks_the_button_and_its_united_objects_and_springs_back()
    {
        var obj = Target("a", Left);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var other = Target("badge", Right);
        var anim = obj.AddComponent<ButtonClickAnim>();
        anim.UnitedObjects = new[] { other.RectTransform };
        _ui.Frame();

        _ui.Press(Left);
        _ui.Run(0.2);
        Assert.True(anim.IsPressed);
        // The press shrinks to 97 % of the button's starting scale: 2 x 0.97 = 1.94. The badge was
        // never scaled to 2, yet it takes the button's values, both now and when it springs back.
        Assert.Equal(1.94f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(1.94f, other.Transform.LocalScale.X, 3);
        _ui.Release(Left);
        _ui.Run(0.3);
        Assert.False(anim.IsPressed);
        Assert.Equal(2f, obj.Transform.LocalScale.X, 3);
        Assert.Equal(2f, other.Transform.LocalScale.X, 3);

        anim.OtherScript = null;
        Assert.Contains(_ui.Logged.Errors, e => e.StartsWith(" set otherScript 失败 the obj is", StringComparison.Ordinal));
    }

    [Fact]
    public void Presses_pass_on_to_the_other_press_effect_even_in_a_loop()
    {
        var a = Target("a", Left).AddComponent<ButtonClickAnim>();
        var b = Target("b", Right).AddComponent<ButtonClickAnim>();
        // Each effect points at the other, so passing a press on without a stopping condition
        // would recurse without end.
        a.OtherScript = b;
        b.OtherScript = a;
        _ui.Frame();

        _ui.Press(Left);
        Assert.True(a.IsPressed && b.IsPressed);
        _ui.Release(Left);
        Assert.False(a.IsPressed || b.IsPressed);
    }

    [Fact]
    public void A_toggle_helper_shows_and_hides_its_objects_from_the_first_change_on()
    {
        var obj = Target("toggle", Left);
        var toggle = obj.AddComponent<Toggle>();
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden");
        var helper = obj.AddComponent<ToggleHelper>();
        helper.ShowWhenOn = new[] { shown };
        helper.HideWhenOn = new[] { hidden };
        _ui.Frame();
        // Whatever state the toggle starts in, both objects stay active until its first change.
        Assert.True(shown.ActiveSelf && hidden.ActiveSelf);

        // The state is flipped twice and compared with IsOn instead of fixed values, so both
        // states are covered whichever one comes first.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(toggle.IsOn, shown.ActiveSelf);
        Assert.Equal(!toggle.IsOn, hidden.ActiveSelf);
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(toggle.IsOn, shown.ActiveSelf);
        Assert.Equal(!toggle.IsOn, hidden.ActiveSelf);
    }
}
