using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

/// <summary>
/// Presses and releases a device reports as events, several of them between two frames: each
/// reaches the event system in order, where it happened, as if it had had a frame of its own.
/// </summary>
[Shoal.Testing.ParallelTestClass("its own engine instance and UI scene (UIScene) and nothing of the process's")]
public sealed class PointerButtonEventTests : IDisposable
{
    private static readonly Vector2 Inside = UIScene.Center;
    private static readonly Vector2 Outside = UIScene.Center + new Vector2(300, 0);

    private readonly UIScene _ui = new();
    private readonly List<string> _lines = new();
    private readonly EventLog _button;

    public PointerButtonEventTests()
    {
        var obj = _ui.Make("btn", Vector2.Zero, new Vector2(100, 100));
        obj.AddComponent<Image>();
        _button = obj.AddComponent<EventLog>();
        _button.Lines = _lines;
        _ui.Input.MoveTo(Outside);
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    private static (bool Down, Vector2 At)[] Steps(string script) =>
        [.. script.Split(' ').Select(s => (s[0] == 'v', s[1] == 'i' ? Inside : Outside))];

    // Each step: v (down) or ^ (up), then i (inside the button) or o (outside it).
    [Theory]
    [InlineData("vi ^i", "click1")]
    [InlineData("vi ^i vi ^i", "click1 click2")]
    [InlineData("vi ^i vi ^i vi ^i", "click1 click2 click3")]
    [InlineData("vo ^i", "")]
    [InlineData("vi ^o", "")]
    [InlineData("vi ^o vi ^i", "click2")] // the second press came soon after the first, on the same object
    public void Every_press_and_release_between_two_frames_counts_in_order(string script, string clicks)
    {
        foreach (var (down, at) in Steps(script))
        {
            _ui.Input.ButtonEvent(PointerButton.Left, down, at);
        }

        _ui.Frame();

        Assert.Equal(clicks, string.Join(' ', _lines.Where(l => l.StartsWith("btn:click", StringComparison.Ordinal)).Select(l => l[4..])));
        Assert.False(_ui.Input.IsButtonHeld(PointerButton.Left));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_down_up_click_where_they_happened_while_the_pointer_is_elsewhere()
    {
        _ui.Input.MoveTo(Outside);
        _ui.Input.ButtonEvent(PointerButton.Left, true, Inside);
        _ui.Input.ButtonEvent(PointerButton.Left, false, Inside);
        _ui.Frame();

        // As in a frame of its own, the press comes before the pointer enters; the pointer's position
        // at the end of the frame is outside, so it leaves.
        Assert.Equal(new[] { "btn:down", "btn:init-drag", "btn:enter", "btn:up", "btn:click1", "btn:exit" }, _lines);
    }

    [Fact]
    public void A_press_reported_as_an_event_and_still_held_goes_on_as_a_drag_in_later_frames()
    {
        _ui.Input.MoveTo(Inside);
        _ui.Input.ButtonEvent(PointerButton.Left, true, Inside);
        _ui.Frame();
        _ui.Input.MoveTo(Inside + new Vector2(0, 40));
        _ui.Frame();
        _ui.Input.ButtonEvent(PointerButton.Left, false, Inside + new Vector2(0, 40));
        _ui.Frame();

        Assert.Equal(new[] { "btn:down", "btn:init-drag", "btn:enter", "btn:begin-drag", "btn:drag", "btn:up", "btn:drop", "btn:end-drag" }, _lines);
    }
}
