/*
 * Checks HoleImage, a dim layer over the canvas that leaves a padded hole around a target.
 * Tutorial puts two buttons under the dim and aims the hole at the one named fire. The tests then
 * look at the hole in three ways: where clicks land, how much area the drawn quads cover, and what
 * CurrentHole returns once the target has moved.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI.Extensions;

public sealed class HoleImageTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    private (Button Under, Button Elsewhere, HoleImage Dim) Tutorial(HoleShape shape)
    {
        Button Make(string name, Vector2 at)
        {
            var obj = new SceneObject(name, _ui.UIParent, rectTransform: true);
            obj.RectTransform!.AnchoredPosition = at;
            obj.RectTransform.SizeDelta = new Vector2(200, 100);
            obj.AddComponent<Image>();
            return obj.AddComponent<Button>();
        }

        var under = Make("fire", Vector2.Zero);
        var elsewhere = Make("shop", new Vector2(300, 0));
        // Made after the buttons under the same parent, so it lies above them and gets the pointer
        // first.
        var dim = UISandbox.Stretched("dim", _ui.UIParent).SceneObject.AddComponent<HoleImage>();
        dim.Shape = shape;
        dim.Target = under.RectTransform;
        dim.HolePadding = 10;
        _ui.Frame();
        return (under, elsewhere, dim);
    }

    // The hole around "fire" (200 x 100, padded by 10): a 220 x 120 rectangle, or a circle of radius 60.
    [Theory]
    [InlineData(HoleShape.Rectangle, 0f, 0f, 1, 0)]
    [InlineData(HoleShape.Rectangle, 90f, 40f, 1, 0)]
    [InlineData(HoleShape.Circle, 0f, 0f, 1, 0)]
    [InlineData(HoleShape.Circle, 90f, 40f, 0, 0)]   // inside the button, outside the circle: caught by the dim
    [InlineData(HoleShape.Rectangle, 300f, 0f, 0, 0)] // "shop" lies under the dim
    [InlineData(HoleShape.Circle, 300f, 0f, 0, 0)]
    public void Clicks_go_through_the_hole_and_are_caught_outside_it(HoleShape shape, float x, float y, int fireClicks, int shopClicks)
    {
        // The point (90, 40) separates the shapes: it lies about 98 from the centre, inside the
        // 220 x 120 rectangle but beyond the circle's radius of 60.
        var (under, elsewhere, _) = Tutorial(shape);
        var clicks = new int[2];
        under.OnClick.AddListener(() => clicks[0]++);
        elsewhere.OnClick.AddListener(() => clicks[1]++);

        _ui.Click(new Vector2(x, y));

        Assert.Equal(new[] { fireClicks, shopClicks }, clicks);
    }

    [Theory]
    [InlineData(HoleShape.Rectangle, 220 * 120f)]
    [InlineData(HoleShape.Circle, MathF.PI * 60 * 60)]
    public void The_dim_covers_everything_but_the_hole(HoleShape shape, float holeArea)
    {
        var (_, _, dim) = Tutorial(shape);
        var list = _ui.Systems.Renderer.DrawList;
        // Picks out the dim's own draw command by its source; Single fails if there is none or
        // more than one.
        var command = list.Commands.ToArray().Single(c => ReferenceEquals(c.Source, dim));
        var vertices = list.VerticesOf(command).ToArray();
        var area = 0f;
        // The vertices come in groups of four, one group for each quad.
        for (var i = 0; i < vertices.Length; i += 4)
        {
            // Each quad's area by the shoelace formula.
            var q = vertices.AsSpan(i, 4);
            var twice = 0f;
            for (var k = 0; k < 4; k++)
            {
                var a = q[k].Position;
                var b = q[(k + 1) % 4].Position;
                // Adds up twice the signed area of the quad, with the last corner joined back to
                // the first.
                twice += (a.X * b.Y) - (b.X * a.Y);
            }

            // The absolute value makes the winding order irrelevant. Quads that overlapped would
            // be counted twice and push the sum over the expected area.
            area += MathF.Abs(twice) / 2;
        }

        // The tolerance is about 1,037 square pixels, room for a circle built from straight edges
        // yet far less than its area of about 11,310.
        Assert.Equal((1920f * 1080f) - holeArea, area, (1920f * 1080f) * 0.0005f);
    }

    [Fact]
    public void The_hole_follows_its_target()
    {
        var (under, _, dim) = Tutorial(HoleShape.Rectangle);
        under.RectTransform!.AnchoredPosition = new Vector2(-500, 200);
        _ui.Frame();

        // The target's centre plus and minus half the padded size: -500 ± 110 across and 200 ± 60
        // up.
        Assert.Equal(Rect.MinMax(-610, 140, -390, 260), dim.CurrentHole());
        var clicks = 0;
        under.OnClick.AddListener(() => clicks++);
        _ui.Click(new Vector2(-500, 200));
        // The hole has left this point, so the second click must not raise the count.
        _ui.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
    }
}
