using Shoal.Desktop.Gallery;
using Shoal.Desktop.Gallery.Pages;
using Shoal.Desktop.Tests.Support;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Tests.Input;

/// <summary>
/// The path from the operating system to the event system: the gallery in a real window, its
/// mouse and keyboard driven by real X events from xdotool. A quick click or key tap (press and
/// release with nothing in between, as a fast mouse or a touchpad tap gives) falls inside one frame.
/// </summary>
public class RealInputTests
{
    private static ButtonPage ButtonPage(GalleryController gallery) => (ButtonPage)gallery.Pages[gallery.PageIndex];

    [WindowTheory(NeedsXdoTool = true)]
    [InlineData("click 1", 1)]
    [InlineData("click --repeat 5 --delay 0 1", 5)]
    [InlineData("click --repeat 10 --delay 100 1", 10)]
    public void Every_quick_click_on_a_button_counts(string clicks, int expected)
    {
        var run = RealInputRun.Run("Button", r => r.MoveTo("ClickMe").Then("sleep", "0.1").Then(clicks.Split(' ')));

        Assert.True(run.EventDriven, "the window's input was sampled, not read as events");
        Assert.Equal(expected, ButtonPage(run.Controller).Clicks);
    }

    [WindowFact(NeedsXdoTool = true)]
    public void Two_quick_clicks_within_the_double_click_time_are_one_double_click()
    {
        var counts = new List<int>();
        var doubleClickTime = 0f;
        var run = RealInputRun.Run(
            "Button",
            r => r.MoveTo("ClickMe").Then("sleep", "0.1", "click", "--repeat", "2", "--delay", "80", "1"),
            gallery =>
            {
                doubleClickTime = EventSystem.Current!.DoubleClickTime;
                gallery.CurrentPage!.Transform.Find("ClickMe")!.SceneObject.AddComponent<ClickCounts>().Counts = counts;
            });

        Assert.True(doubleClickTime > 0.08f, $"the clicks 80 ms apart are not within the double-click time ({doubleClickTime} s)");
        Assert.Equal(2, ButtonPage(run.Controller).Clicks);
        Assert.Equal(new[] { 1, 2 }, counts);
    }

    [WindowFact(NeedsXdoTool = true)]
    public void A_press_outside_and_a_release_inside_the_button_is_no_click()
    {
        var run = RealInputRun.Run("Button", r => r
            .MoveTo("ClickMe", -0.5f, 0.5f).Then("sleep", "0.1", "mousedown", "1")
            .MoveTo("ClickMe").Then("mouseup", "1", "sleep", "0.1")
            .MoveTo("ClickMe").Then("click", "1"));

        // The click at the end shows the events came through; the one before it was no click.
        Assert.Equal(1, ButtonPage(run.Controller).Clicks);
    }

    [WindowFact(NeedsXdoTool = true)]
    public void Dragging_the_handle_moves_the_slider()
    {
        var run = RealInputRun.Run("Slider", r => r
            .MoveTo("Horizontal", 0.25f).Then("sleep", "0.1", "mousedown", "1", "sleep", "0.05")
            .MoveTo("Horizontal", 0.45f).Then("sleep", "0.05")
            .MoveTo("Horizontal", 0.65f).Then("sleep", "0.05")
            .MoveTo("Horizontal", 0.75f).Then("sleep", "0.05", "mouseup", "1"));

        var slider = run.Controller.CurrentPage!.Transform.Find("Horizontal")!.SceneObject.GetComponent<Slider>()!;
        Assert.InRange(slider.Value, 0.72f, 0.78f);
    }

    [WindowFact(NeedsXdoTool = true)]
    public void Three_quick_wheel_notches_scroll_the_list_three_steps()
    {
        var run = RealInputRun.Run("ScrollView", r => r.MoveTo("ScrollView", 0.4f).Then("sleep", "0.1", "click", "--repeat", "3", "--delay", "0", "5"));

        var content = run.Controller.CurrentPage!.Transform.Find("ScrollView/Viewport/Content")!.SceneObject.RectTransform!;
        Assert.InRange(content.AnchoredPosition.Y, 3 * 60f - 1f, 3 * 60f + 1f);
    }

    [WindowFact(NeedsXdoTool = true)]
    public void A_quick_Enter_submits_the_input_field()
    {
        var run = RealInputRun.Run("InputField", r => r
            .MoveTo("Name").Then("click", "1", "sleep", "0.1", "type", "--delay", "30", "fish").AfterThat().Then("key", "Return"));

        var submitted = run.Controller.CurrentPage!.Transform.Find("Submitted")!.SceneObject.GetComponent<Shoal.Engine.UI.Text>()!;
        Assert.Equal("Submitted: fish", submitted.TextValue);
    }

    // 4 ms apart: the window library takes two presses of one key within the same millisecond
    // for a duplicate from the input method and drops the second, which no hand can do anyway.
    [WindowFact(NeedsXdoTool = true)]
    public void Keys_and_letters_typed_faster_than_the_frames_reach_the_field_in_order()
    {
        var perFrame = new List<int>();
        var run = RealInputRun.Run("InputField", r => r
            .MoveTo("Name").Then("click", "1", "sleep", "0.1").AfterThat()
            .Then("key", "--delay", "4", "f", "i", "s", "j", "BackSpace", "h", "Left", "Left", "Delete", "BackSpace", "i", "s"),
            g => g.CurrentPage!.SceneObject.AddComponent<StrokeCounts>().PerFrame = perFrame);

        var field = run.Controller.CurrentPage!.Transform.Find("Name")!.SceneObject.GetComponent<InputField>()!;
        Assert.Equal("fish", field.Text);
        Assert.True(perFrame.Max() >= 2, "no frame had more than one key stroke: the test proves nothing");
    }

    [WindowFact(NeedsXdoTool = true)]
    public void A_quick_Escape_reaches_the_back_key_handler()
    {
        var run = RealInputRun.Run("Button", r => r.MoveTo("ClickMe").Then("sleep", "0.1", "key", "Escape"));

        Assert.Equal(1, run.Controller.BackPresses);
        Assert.Equal(0, run.Controller.PageIndex);
    }

    private sealed class StrokeCounts : ScriptComponent
    {
        public List<int> PerFrame { get; set; } = [];

        // Keys count one each, a run of letters one.
        protected override void Update() => PerFrame.Add(Shoal.Engine.Input.Device.KeyStrokes.Count);
    }

    private sealed class ClickCounts : ScriptComponent, IPointerClickHandler
    {
        public List<int> Counts { get; set; } = [];

        public void OnPointerClick(PointerEventData eventData) => Counts.Add(eventData.ClickCount);
    }
}
