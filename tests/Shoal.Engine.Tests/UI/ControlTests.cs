/*
 * Drives buttons, toggles and sliders with simulated pointer and key input and checks both what
 * they report and what they show. Each test builds its controls in its own UIScene, with positions
 * measured from the screen's centre, then presses, moves or releases at such a point. Listeners
 * count or record the events, while tint, sprite and anchors show the visible side. The Make
 * helpers build the button and slider layouts on which the coordinates in the tests rely.
 */
using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

[Shoal.Testing.ParallelTestClass("its own engine instance and UI scene (UIScene) and nothing of the process's")]
public sealed class ControlTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The Image gives the pointer something to hit, and it is where the tint and the swapped
    /// sprite show.
    /// </summary>
    private Button MakeButton(string name, Vector2 at)
    {
        var obj = _ui.Make(name, at, new Vector2(100, 50));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Theory]
    [InlineData("none", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("disabled", 0)]
    [InlineData("group not interactable", 0)]
    [InlineData("group ignoring its parent", 1)]
    public void Clicks_reach_a_button_only_when_it_can_be_used(string gate, int expectedClicks)
    {
        var panel = _ui.Make("panel", Vector2.Zero, new Vector2(400, 400));
        var button = MakeButtonUnder(panel);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // "none" matches no case and leaves the button usable, as the control for the other rows.
        switch (gate)
        {
            case "not interactable": button.Interactable = false; break;
            case "disabled": button.Enabled = false; break;
            case "group not interactable": panel.AddComponent<CanvasGroup>().Interactable = false; break;
            case "group ignoring its parent":
                panel.AddComponent<CanvasGroup>().Interactable = false;
                var own = button.SceneObject.AddComponent<CanvasGroup>();
                // The button's own group stays interactable, and ignoring its parents cuts off the
                // panel's block, so the click counts.
                own.IgnoreParentGroups = true;
                break;
        }

        _ui.Click(Vector2.Zero);
        Assert.Equal(expectedClicks, clicks);
    }

    private Button MakeButtonUnder(SceneObject panel)
    {
        var obj = _ui.Make("btn", Vector2.Zero, new Vector2(100, 50), panel.Transform);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Fact]
    public void Colour_tint_follows_the_pointer_and_fades_on_unscaled_time()
    {
        var button = MakeButton("btn", Vector2.Zero);
        var image = button.GetComponent<Image>()!;
        button.Colors.FadeDuration = 0.1f;
        Time.TimeScale = 0f; // a paused game still animates its buttons
        try
        {
            _ui.Press(Vector2.Zero);
            // Ten frames make 0.2 s, twice the fade, so the tint has arrived. On scaled time it
            // would not move at all, since the scale is 0.
            _ui.Frames(10, 0.02);
            Assert.Equal(button.Colors.PressedColor, image.TintColor);
            // The pointer is still down here, so this also shows that the disabled colour wins
            // over the pressed one.
            button.Interactable = false;
            _ui.Frames(10, 0.02);
            Assert.Equal(button.Colors.DisabledColor, image.TintColor);
        }
        finally
        {
            // The scale is static; leaving it at 0 would freeze scaled time for whatever runs
            // next.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_sprite_and_restores_the_normal_one()
    {
        var texture = new Texture2D(4, 4);
        var normal = Sprite.FromTexture(texture);
        var pressed = Sprite.FromTexture(texture);
        var button = MakeButton("btn", Vector2.Zero);
        var image = button.GetComponent<Image>()!;
        image.Sprite = normal;
        button.Transition = Selectable.TransitionKind.SpriteSwap;
        button.SpriteState.PressedSprite = pressed;

        _ui.Press(Vector2.Zero);
        Assert.Same(pressed, image.Sprite);
        // Let go far outside the 100 x 50 button, so that neither a press nor a hover is left to
        // choose a sprite.
        _ui.Release(new Vector2(500, 500));
        Assert.Same(normal, image.Sprite);
    }

    [Fact]
    public void Submit_on_a_selected_button_clicks_it()
    {
        var button = MakeButton("btn", Vector2.Zero);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Select();
        // Return goes to the selected object, wherever the pointer is.
        _ui.Input.PressKey(Key.Return);
        _ui.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_each_change()
    {
        var group = _ui.Make("group", Vector2.Zero, new Vector2(10, 10)).AddComponent<ToggleGroup>();
        var changes = new List<string>();
        Toggle Make(string name, float x, bool on)
        {
            var obj = _ui.Make(name, new Vector2(x, 0), new Vector2(50, 50));
            obj.AddComponent<Image>();
            var t = obj.AddComponent<Toggle>();
            // Set silently, before the group and the listener are attached, so the setup adds
            // nothing to the list of changes.
            t.SetIsOnWithoutNotify(on);
            t.Group = group;
            t.OnValueChanged.AddListener(v => changes.Add($"{name}={v}"));
            return t;
        }

        var a = Make("a", -100, true);
        var b = Make("b", 0, false);
        var c = Make("c", 100, false);

        _ui.Click(new Vector2(0, 0));
        // The order matters: the toggle that loses its place reports before the one that was
        // clicked.
        Assert.Equal(new[] { "a=False", "b=True" }, changes);
        _ui.Click(new Vector2(0, 0)); // the one that is on cannot be switched off
        Assert.True(b.IsOn);
        Assert.Equal(2, changes.Count);

        // From here a click on the toggle that is on may switch it off and leave the group with
        // none on.
        group.AllowSwitchOff = true;
        _ui.Click(new Vector2(0, 0));
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
        Assert.False(a.IsOn || c.IsOn);
    }

    [Fact]
    public void Toggle_check_mark_shows_while_on()
    {
        var obj = _ui.Make("t", Vector2.Zero, new Vector2(50, 50));
        obj.AddComponent<Image>();
        var check = _ui.Add<Image>("check", Vector2.Zero, new Vector2(20, 20), obj.Transform);
        // The mark lies over the middle of the toggle, right where the test clicks; it is taken
        // out of hit testing so that the click lands on the toggle's own image.
        check.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = false;
        // Checked without a frame in between: setting IsOn changes the mark at once.
        Assert.Equal(0f, check.TintColor.A);
        _ui.Click(Vector2.Zero);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.TintColor.A);
    }

    private Slider MakeSlider(float min, float max, bool whole)
    {
        // A 400 x 40 track from x = -200 to 200, the fill and the handle inside it.
        var root = _ui.Make("slider", Vector2.Zero, new Vector2(400, 40));
        root.AddComponent<Image>();
        var area = _ui.Make("area", Vector2.Zero, Vector2.Zero, root.Transform);
        // Anchors from 0 to 1 with a size of zero stretch the area over the whole track, so
        // anchors inside it work as fractions of the track.
        area.RectTransform!.AnchorMin = Vector2.Zero;
        area.RectTransform.AnchorMax = Vector2.One;
        var fill = _ui.Add<Image>("fill", Vector2.Zero, Vector2.Zero, area.Transform).RectTransform!;
        var handle = _ui.Add<Image>("handle", Vector2.Zero, new Vector2(20, 40), area.Transform).RectTransform!;
        var slider = root.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Set after the bounds, so each slider starts at the low end of its own range, for
        // instance at 10 for 10 to 20.
        slider.Value = min;
        return slider;
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_and_moves_its_fill_and_handle()
    {
        var slider = MakeSlider(0f, 1f, false);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The value is the distance from the left end over the width: (-100 + 200) / 400 = 0.25,
        // and at x = 100 it is 300 / 400 = 0.75.
        _ui.Press(new Vector2(-100, 0)); // a quarter of the track
        Assert.Equal(0.25f, slider.Value, 3);
        _ui.MoveTo(new Vector2(100, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        _ui.MoveTo(new Vector2(900, 0)); // past the end: clamped
        _ui.Release(new Vector2(900, 0));
        Assert.Equal(1f, slider.Value);
        // One report for each change: the release at the same clamped spot adds none. Rounding
        // takes out float error from the division.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)));
        // The fill grows by its right anchor and the handle moves by its own, so at the full value
        // both stand at 1.
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);
    }

    /// <summary>
    /// The fraction of the track is scaled to the range and then rounded if whole: -110 gives 90 /
    /// 400 = 0.225, times 10 is 2.25. In the last row the middle of the track gives 10 + 0.5 * 10 =
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, true, -110f, 2f)]  // 2.25 rounds to 2
    [InlineData(0f, 10f, true, -70f, 3f)]   // 3.25 rounds to 3
    [InlineData(10f, 20f, false, 0f, 15f)]
    public void Slider_maps_the_track_to_its_range(float min, float max, bool whole, float pressX, float expected)
    {
        var slider = MakeSlider(min, max, whole);
        _ui.Press(new Vector2(pressX, 0));
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Slider_value_set_before_its_bounds_is_kept()
    {
        var obj = _ui.Make("s", Vector2.Zero, new Vector2(100, 10));
        // Kept inactive while the fields are filled, so the value can be given before the bound
        // that allows it. Once the object is active, the bounds hold: 50 fits under 100 and stays,
        // while 500 is cut to 100.
        obj.SetActive(false);
        var slider = obj.AddComponent<Slider>();
        slider.Value = 50f; // a template may set the value first
        slider.MaxValue = 100f;
        obj.SetActive(true);
        Assert.Equal(50f, slider.Value);
        slider.Value = 500f;
        Assert.Equal(100f, slider.Value);
    }
}
