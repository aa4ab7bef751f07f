/*
 * Drives UUICenterOnChild on a horizontal ScrollRect, through simulated pointer input and direct
 * calls, with time moving by the frame lengths the tests pass. View builds the scroll view and its
 * six children. The tests then read the outcome from the content's x, from CenteredObject and from
 * the OnCenter callback.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI.Extensions;

public sealed class CenterOnChildTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    // A view 400 wide at the canvas centre over six children 200 wide: child i is centred when
    // the content's x is -200 i.
    private (UUICenterOnChild Center, ScrollRect Scroll) View()
    {
        var view = new SceneObject("levels", _ui.UIParent, rectTransform: true);
        // Stays inactive until the components and their references are set, so they first become
        // active fully configured.
        view.SetActive(false);
        view.RectTransform!.SizeDelta = new Vector2(400, 200);
        view.AddComponent<Image>();
        var content = new SceneObject("content", view.Transform, rectTransform: true).RectTransform!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        // 1400 wide under a view of 400 lets x run from 0 to -1000, exactly the positions where
        // child 0 and child 5 are centred, so clamping does not keep an end child from the centre.
        content.SizeDelta = new Vector2(1400, 200);
        for (var i = 0; i < 6; i++)
        {
            var child = new SceneObject("level" + i, content, rectTransform: true).RectTransform!;
            child.AnchorMin = child.AnchorMax = new Vector2(0, 0.5f);
            child.AnchoredPosition = new Vector2(200 + (200 * i), 0);
            child.SizeDelta = new Vector2(180, 180);
        }

        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var center = view.AddComponent<UUICenterOnChild>();
        center.Duration = 0.3f;
        view.SetActive(true);
        _ui.Frame();
        return (center, scroll);
    }

    // The content lags the pointer by the drag threshold.
    [Theory]
    [InlineData(-170f, 1)]
    [InlineData(-60f, 0)]
    [InlineData(-420f, 2)]
    public void After_a_drag_the_nearest_child_glides_to_the_centre_and_is_reported(float drag, int expected)
    {
        var (center, scroll) = View();
        var reported = new List<string>();
        center.OnCenter = child => reported.Add(child.Name);

        _ui.Press(Vector2.Zero);
        for (var step = 1; step <= 4; step++)
        {
            _ui.MovePointer(new Vector2(drag * step / 4, 0));
            _ui.Frame(0.01);
        }

        _ui.Release(new Vector2(drag, 0));
        Assert.True(center.IsCentering);
        // Four frames of 0.05 s make 0.2 s, short of the 0.3 s glide, so nothing is reported yet;
        // the next 0.2 s passes its end.
        _ui.Run(0.2, 0.05);
        Assert.Empty(reported);
        _ui.Run(0.2, 0.05);

        Assert.Equal(new[] { "level" + expected }, reported);
        Assert.Equal(-200f * expected, scroll.Content!.AnchoredPosition.X, 2);
        Assert.Equal("level" + expected, center.CenteredObject!.Name);
    }

    [Fact]
    public void Centring_on_an_index_moves_there_and_a_new_drag_cancels_the_glide()
    {
        var (center, scroll) = View();
        center.CenterOn(4);
        _ui.Run(0.5, 0.05);
        Assert.Equal(-800f, scroll.Content!.AnchoredPosition.X, 2);

        center.CenterOn(0);
        _ui.Frame(0.05);
        // Called directly on the component, one frame into the glide from level4 to level0. The
        // content must keep the x it has now, and CenteredObject stays level4 because the second
        // glide did not finish.
        center.OnBeginDrag(new PointerEventData(EventSystem.Current!));
        var x = scroll.Content.AnchoredPosition.X;
        _ui.Run(0.5, 0.05);
        Assert.Equal(x, scroll.Content.AnchoredPosition.X);
        Assert.Equal("level4", center.CenteredObject!.Name);
        // Six children have indices 0 to 5, so 6 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => center.CenterOn(6));
    }
}
