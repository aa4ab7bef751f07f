/*
 * Checks how a rect transform derives its rect and position from anchors, pivot, anchored position
 * and size delta, and how setters work back from a position or size. Most tests hang a child under
 * a 1920 by 1080 canvas whose pivot is its centre, so the parent's edges lie at ±960 and ±540.
 * Rect is measured from the object's own pivot, while LocalPosition is measured from the parent's,
 * which is why the two are compared separately or added together.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Components;

[Shoal.Testing.ParallelTestClass("its own engine instance (EngineFixture) and nothing of the process's")]
public sealed class RectTransformTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A root has no parent to stretch against, so its size delta is its full size.
    /// </summary>
    private static RectTransform Canvas()
    {
        var canvas = new SceneObject("Canvas", rectTransform: true).RectTransform!;
        canvas.SizeDelta = new Vector2(1920, 1080);
        return canvas;
    }

    private static RectTransform Child(RectTransform parent) => new SceneObject("child", parent, rectTransform: true).RectTransform!;

    [Fact]
    public void A_root_rect_is_its_size_around_the_pivot()
    {
        var canvas = Canvas();
        Assert.Equal(new Rect(-960, -540, 1920, 1080), canvas.Rect);
    }

    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot sits at the anchor point plus the
    /// anchored position. In the last row the width is 1920 - 100 = 1820 and the height 0 + 60, the
    /// rect starts at -1820 / 2 = -910, and the local y is -540 + 30 = -510.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect and local position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, -100f, -50f, 200f, 100f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 0f, 0f, 200f, 100f, -950f, -520f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, -100f, -50f, 100f, 50f, 950f, 530f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -960f, -540f, 1920f, 1080f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, -940f, -530f, 1880f, 1060f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, -100f, 60f, -910f, 0f, 1820f, 60f, 0f, -510f)]
    public void Anchors_pivot_and_size_delta_place_the_rect_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float rx, float ry, float rw, float rh, float lx, float ly)
    {
        var child = Child(Canvas());
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Rect(rx, ry, rw, rh), child.Rect);
        Assert.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
    }

    /// <summary>
    /// Nests two levels so that a new canvas size has to reach a grandchild nobody touched. With
    /// its anchors and pivot in the top right corner, its own size of 10 does not matter: its
    /// position is the parent's corner, (960, 540) and then (400, 300).
    /// </summary>
    [Fact]
    public void A_stretched_child_follows_its_parents_size()
    {
        var canvas = Canvas();
        var child = Child(canvas);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        var grandchild = Child(child);
        grandchild.AnchorMin = grandchild.AnchorMax = Vector2.One;
        grandchild.Pivot = Vector2.One;
        grandchild.SizeDelta = new Vector2(10, 10);

        Assert.Equal(new Vector3(960, 540, 0), grandchild.Position);
        canvas.SizeDelta = new Vector2(800, 600);
        Assert.Equal(new Rect(-400, -300, 800, 600), child.Rect);
        Assert.Equal(new Vector3(400, 300, 0), grandchild.Position);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        var child = Child(Canvas());
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        // The anchor is the canvas corner (-960, -540), so the anchored position is -900 + 960 =
        // 60 and -500 + 540 = 40; z passes through unchanged.
        child.LocalPosition = new Vector3(-900, -500, 3);
        Assert.Equal(new Vector2(60, 40), child.AnchoredPosition);
        Assert.Equal(new Vector3(60, 40, 3), child.AnchoredPosition3D);
    }

    [Fact]
    public void Offsets_move_the_corners_and_size_with_current_anchors_keeps_them()
    {
        var child = Child(Canvas());
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // The offsets are distances of the corners from their anchors: the left edge is -960 + 10
        // = -950, and the width 1920 - 10 - 30 = 1880.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-950, -520, 1880, 1020), Shift(child.Rect, child.LocalPosition));

        // The anchors stay stretched, so a width of 100 has to come from the size delta: 100 -
        // 1920 = -1820.
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, child.Rect.Width);
        Assert.Equal(Vector2.Zero, child.AnchorMin);

        // Turns the pivot-relative rect into the parent's coordinates, where the offsets can be
        // read off directly.
        static Rect Shift(Rect r, Vector3 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);
    }

    [Fact]
    public void World_corners_include_scale_and_rotation()
    {
        var canvas = Canvas();
        canvas.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = Child(canvas);
        child.SizeDelta = new Vector2(200, 100);
        child.AnchoredPosition = new Vector2(100, 0);
        child.LocalEulerAngles = new Vector3(0, 0, 90);
        // The span needs room for four corners; index 0 is the bottom left and index 2 the one
        // opposite. That one goes from (100, 50) to (-50, 100) when turned, to (50, 100) when
        // moved, and is halved to (25, 50).
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);

        // Local bottom-left (-100,-50) turned 90 degrees is (50,-100); plus the position (100,0); halved.
        AssertNear(new Vector3(75, -50, 0), corners[0]);
        AssertNear(new Vector3(25, 50, 0), corners[2]);

        static void AssertNear(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");
    }

    /// <summary>
    /// The new component takes the place of the old transform, so parent, children and local
    /// position must be carried over. Code that needs the transform afterwards has to read it again
    /// from the object, as the checks do. Adding it a second time returns the existing one.
    /// </summary>
    [Fact]
    public void Adding_a_rect_transform_turns_the_transform_into_one_and_keeps_the_tree()
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj", parent.Transform);
        var child = new SceneObject("child", obj.Transform);
        obj.Transform.LocalPosition = new Vector3(5, 6, 7);

        var rect = obj.AddComponent<RectTransform>();
        Assert.Same(rect, obj.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(obj.Transform, parent.Transform.GetChild(0));
        Assert.Equal(new Vector3(5, 6, 7), rect.LocalPosition);
        Assert.Same(rect, obj.AddComponent<RectTransform>());
    }
}
