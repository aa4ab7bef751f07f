/*
 * Checks which objects a pointer raycast reports, and in what order. Each test builds objects in a
 * fresh UIScene, then HitsAt turns a canvas point into a screen point, calls RaycastAll and
 * returns the names topmost first. No test here runs a frame, so the raycast has to answer from
 * the hierarchy and settings as they stand at the call. The scene changes static state such as the
 * screen size, which Dispose puts back.
 */
using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

public sealed class RaycastTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Adding the centre is right only while one canvas unit is one pixel, as on the default 1920 x
    /// 1080 screen.
    /// </summary>
    private List<string> HitsAt(Vector2 canvasPoint)
    {
        var hits = new List<RaycastResult>();
        _ui.Events.RaycastAll(UIScene.Center + canvasPoint, hits);
        return hits.Select(h => h.SceneObject!.Name).ToList();
    }

    [Theory]
    [InlineData(0, 5, new[] { "b", "a", "back" })] // higher sorting order on top
    [InlineData(5, 0, new[] { "a", "b", "back" })]
    [InlineData(3, 3, new[] { "b", "a", "back" })] // equal orders: later in the hierarchy on top
    public void Canvases_are_hit_by_sorting_order_then_hierarchy(int orderA, int orderB, string[] expected)
    {
        // All three images cover the centre, so the cases differ in order alone. Without the
        // root's -1 set below, a nested canvas of order 0 would tie with the root.
        _ui.Add<Image>("back", Vector2.Zero, new Vector2(400, 400));
        var a = _ui.MakeCanvas("A", orderA, _ui.Canvas.Transform, overrideSorting: true);
        var b = _ui.MakeCanvas("B", orderB, _ui.Canvas.Transform, overrideSorting: true);
        _ui.Add<Image>("a", Vector2.Zero, new Vector2(100, 100), a.Transform);
        _ui.Add<Image>("b", Vector2.Zero, new Vector2(100, 100), b.Transform);
        _ui.Canvas.SortingOrder = -1; // the root canvas below both

        Assert.Equal(expected, HitsAt(Vector2.Zero));
    }

    [Fact]
    public void Only_canvases_with_a_raycaster_and_raycast_targets_are_hit()
    {
        var silent = _ui.MakeCanvas("Silent", 10, _ui.Canvas.Transform, raycaster: false, overrideSorting: true);
        _ui.Add<Image>("unclickable", Vector2.Zero, new Vector2(100, 100), silent.Transform);
        var decor = _ui.Add<Image>("decor", Vector2.Zero, new Vector2(100, 100));
        decor.RaycastTarget = false;
        // Moved to the first place among its siblings, the target lies beneath the decor, so it is
        // hit only if the ray passes through what covers it.
        _ui.Add<Image>("target", Vector2.Zero, new Vector2(50, 50)).SceneObject.Transform.SetAsFirstSibling();

        Assert.Equal(new[] { "target" }, HitsAt(Vector2.Zero));
        Assert.Empty(HitsAt(new Vector2(40, 0))); // inside the decor and the silent canvas only
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(49f, 49f, true)] // on the rectangle's edge zone, inside
    [InlineData(51f, 0f, false)] // inside the image, outside the mask
    [InlineData(-70f, 0f, false)]
    public void Rect_masks_clip_hits(float x, float y, bool hit)
    {
        var viewport = _ui.Make("viewport", Vector2.Zero, new Vector2(100, 100));
        viewport.AddComponent<RectMask>();
        // The item spans x from -80 to 120 and the mask -50 to 50, so at 51 and -70 the mask alone
        // can refuse the hit.
        _ui.Add<Image>("item", new Vector2(20, 0), new Vector2(200, 100), viewport.Transform);

        Assert.Equal(hit, HitsAt(new Vector2(x, y)).Contains("item"));
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_let_the_pointer_through()
    {
        _ui.Add<Image>("below", Vector2.Zero, new Vector2(100, 100));
        var overlay = _ui.Make("overlay", Vector2.Zero, new Vector2(300, 300));
        var group = overlay.AddComponent<CanvasGroup>();
        _ui.Add<Image>("glass", Vector2.Zero, new Vector2(100, 100), overlay.Transform);

        // Taken first to show that the glass is hit by default, so its absence below comes from
        // the flag on its parent's group.
        Assert.Equal(new[] { "glass", "below" }, HitsAt(Vector2.Zero));
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "below" }, HitsAt(Vector2.Zero));
    }

    [Fact]
    public void Inactive_disabled_and_rotated_away_graphics_are_not_hit()
    {
        var off = _ui.Add<Image>("off", Vector2.Zero, new Vector2(100, 100));
        var disabled = _ui.Add<Image>("disabled", Vector2.Zero, new Vector2(100, 100));
        var turned = _ui.Add<Image>("turned", Vector2.Zero, new Vector2(100, 100));
        off.SceneObject.SetActive(false);
        disabled.Enabled = false;
        // Half a turn about Y shows the image's back while it still covers the centre.
        turned.Transform.LocalEulerAngles = new Vector3(0, 180, 0);

        Assert.Empty(HitsAt(Vector2.Zero));
    }

    [Fact]
    public void Scaled_and_rotated_graphics_are_hit_in_their_own_rectangle()
    {
        var image = _ui.Add<Image>("tilted", Vector2.Zero, new Vector2(100, 20));
        image.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now 20 wide, 100 high
        image.Transform.LocalScale = new Vector3(2, 2, 1);          // now 40 wide, 200 high

        // Undoing turn and scale, 95 up is 47.5 along the width, within its half of 50; 30
        // sideways is 15 along the height, beyond its half of 10.
        Assert.Contains("tilted", HitsAt(new Vector2(0, 95)));
        Assert.DoesNotContain("tilted", HitsAt(new Vector2(30, 0)));
    }

    [Fact]
    public void A_smaller_screen_scales_the_canvas_so_design_points_still_hit()
    {
        Screen.SetSize(960, 540); // half the design size: the canvas scales by 0.5
        _ui.Add<Image>("corner", new Vector2(800, 400), new Vector2(100, 100));
        var hits = new List<RaycastResult>();
        // The screen centre is now (480, 270), so HitsAt cannot be used; (800, 400) halves to
        // (400, 200).
        _ui.Events.RaycastAll(new Vector2(480 + 400, 270 + 200), hits);
        Assert.Equal("corner", Assert.Single(hits).SceneObject!.Name);
        Assert.Equal(new Vector2(1920, 1080), _ui.Canvas.RectTransform!.Rect.Size);
    }
}
