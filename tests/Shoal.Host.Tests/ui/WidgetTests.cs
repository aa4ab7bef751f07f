/*
 * Checks the smaller UI and scene widgets one at a time: page snapping, dragging list items,
 * vertex gradients, followers, material helpers, texture scrolling, centred rows, fades and
 * sorting depth. Each test builds its own scene objects, sets the component up, then advances the
 * sandbox by hand and reads the resulting positions, orders or material values. Several also check
 * that an idle widget causes no new work, through the renderer's kept-build flag, a material's
 * version or allocated bytes. The sandbox is new for each test, but UIManager.LuaBehaviours is
 * static and has to be reset.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose()
    {
        // A test may have put its recorder in this static property; left there, it would receive
        // calls from tests that run later.
        UIManager.LuaBehaviours = null;
        _ui.Dispose();
    }

    /// <summary>
    /// Builds a horizontal scroll view with a page view on it. The page count follows from the
    /// widths, not from the children: 1600 over 400 gives four pages, while 400 over 400 gives one
    /// even with three children.
    /// </summary>
    private (PageView Pages, ScrollRect Scroll) Pages(float viewWidth, float contentWidth, int children)
    {
        var view = new SceneObject("pages", _ui.UIParent, rectTransform: true);
        // Kept inactive until the sizes, content and scroll settings are in place, so the
        // components first wake up with a complete setup.
        view.SetActive(false);
        view.RectTransform!.SizeDelta = new Vector2(viewWidth, 300);
        var content = new SceneObject("content", view.Transform, rectTransform: true).RectTransform!;
        // Anchored and pivoted at the left edge, so the content begins flush with the view's left
        // side and scrolls by moving to negative x.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(contentWidth, 300);
        for (var i = 0; i < children; i++)
        {
            new SceneObject("page" + i, content, rectTransform: true);
        }

        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        // Without inertia the content does not coast after a release, so the page view alone
        // decides where it comes to rest.
        scroll.Inertia = false;
        var pages = view.AddComponent<PageView>();
        view.SetActive(true);
        return (pages, scroll);
    }

    /// <summary>
    /// Stands in for the Lua side and records each call as text, such as
    /// "OnPageIndexChanged(3,True)". The lookups find nothing, and TryCall reports each call as
    /// handled.
    /// </summary>
    private sealed class PageCalls : ILuaBehaviourLookup
    {
        public List<string> Calls { get; } = new();

        public UIWnd? GetLuaWnd(SceneObject root) => null;

        public object? GetLuaObject(UIWnd window) => null;

        public object NewWindowTable(IReadOnlyList<UIWnd> windows) => windows;

        public bool TryCall(UIWnd behaviour, string function, params object?[] args)
        {
            Calls.Add(function + "(" + string.Join(",", args) + ")");
            return true;
        }
    }

    [Fact]
    public void Four_pages_sit_at_even_steps_of_the_view_width_and_a_drag_snaps_to_the_nearer_page_the_lower_on_a_tie()
    {
        var (pages, scroll) = Pages(400, 1600, 4);
        // The content can travel 1600 - 400 = 1200, and one page is 400 of that, so the normalized
        // positions are thirds. The tolerance absorbs float rounding.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, pages.PagePositions, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(4, pages.GetPageCount());
        var data = new PointerEventData(null);

        scroll.HorizontalNormalizedPosition = 0.2f;
        pages.OnBeginDrag(data);
        scroll.HorizontalNormalizedPosition = 0.5f; // halfway between pages 1 and 2
        pages.OnEndDrag(data);
        Assert.Equal(1, pages.CurrentPageIndex);
        // Lets the snap finish, because the next drag has to begin from page 1 at exactly a third.
        _ui.Run(0.3);
        Assert.Equal(1f / 3, scroll.HorizontalNormalizedPosition, 3);

        // Sensitivity carries the release point on by the distance dragged: from 0.333 to 0.5 is
        // 0.167, and 0.5 + 0.167 = 0.667, which is page 2. The same release point gave page 1
        // before.
        pages.Sensitivity = 1f;
        pages.OnBeginDrag(data);
        scroll.HorizontalNormalizedPosition = 0.5f; // a flick to the right carries on to 0.67
        pages.OnEndDrag(data);
        Assert.Equal(2, pages.CurrentPageIndex);
    }

    [Fact]
    public void ScrollPageTo_glides_to_a_page_tells_the_Lua_behaviour_and_refuses_unknown_pages()
    {
        var lua = new PageCalls();
        UIManager.LuaBehaviours = lua;
        var (pages, scroll) = Pages(400, 1600, 4);
        pages.OnPageIndexChangedBehaviour = _ui.OpenWindow<ProbeWnd>("owner");

        // Valid indexes run from 0 to 3, so the values just outside at both ends are refused, and
        // neither refusal reaches the Lua recorder.
        Assert.False(pages.ScrollPageTo(4));
        Assert.False(pages.ScrollPageTo(-1));
        Assert.True(pages.ScrollPageTo(3));
        _ui.Run(0.1);
        // A tenth of a second in, the content must be on its way, neither still at the start nor
        // already at the end; that tells a glide from a jump.
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.05f, 0.95f);
        _ui.Run(0.3);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        // Asking for the current page succeeds but is no change, so the recorder still holds a
        // single call.
        Assert.True(pages.ScrollPageTo(3));
        Assert.Equal(new[] { "OnPageIndexChanged(3,True)" }, lua.Calls);
    }

    [Fact]
    public void Content_no_wider_than_the_view_is_the_single_page_0()
    {
        var (pages, _) = Pages(400, 400, 3);
        Assert.Equal(new[] { 0f }, pages.PagePositions);
        Assert.False(pages.ScrollPageTo(1));
        Assert.True(pages.ScrollPageTo(0));
    }

    [Fact]
    public void Dragging_a_list_item_scrolls_the_list_and_the_item_does_not_click()
    {
        var (_, scroll) = Pages(600, 1800, 3);
        // Switched off so that no page snap moves the content after the release and spoils the
        // measured distance.
        scroll.GetComponent<PageView>()!.Enabled = false;
        var item = new SceneObject("item", scroll.Content!, rectTransform: true);
        item.RectTransform!.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        // The view is 600 wide and centred, so 300 from the content's left edge puts the item at
        // the middle of the canvas, where the press at zero lands.
        item.RectTransform.AnchoredPosition = new Vector2(300, 0);
        item.RectTransform.SizeDelta = new Vector2(200, 200);
        item.AddComponent<Image>();
        var clicks = 0;
        EventTriggerListener.Get(item).SetEventHandle(EnumTouchEventType.OnClick, _ => clicks++, "", ButtonLockType.None, 0f);
        item.AddComponent<ItemScrollView>().ScrollView = scroll;
        _ui.Frame();

        var start = scroll.Content!.AnchoredPosition.X;
        _ui.Press(Vector2.Zero);
        var sounds = 0;
        for (var x = -30; x >= -150; x -= 30)
        {
            _ui.MovePointer(new Vector2(x, 0));
            _ui.Frame(0.01);
            // Frames here last 0.01 s, so a sound with under 0.005 s played started in the current
            // frame. Each start is therefore counted once, even though the sound goes on playing
            // through later frames.
            sounds += AudioManager.Instance.audioSourceList.Count(s => s.IsPlaying && s.Clip?.Name == "Btn_Click" && s.Time < 0.005f);
        }

        Assert.Equal(1, sounds); // once, as the drag starts
        _ui.Release(new Vector2(-150, 0));
        // The pointer travels 150 to the left in five steps; the range accepts a content movement
        // somewhat short of that.
        Assert.InRange(scroll.Content.AnchoredPosition.X - start, -160f, -100f);
        Assert.Equal(0, clicks);
        // Clicks are ignored only for the length of the drag. The flag must be down again
        // afterwards, or the plain click that follows would be lost too.
        Assert.False(item.GetComponent<EventTriggerListener>()!.IngnoreClick);

        // The item has scrolled away from the centre, so the click point is worked out from where
        // it is now.
        _ui.Click(UISandbox.CanvasPointOf(item));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The colour depends on a vertex's height as a share of the mesh's own range: 50 between 0 and
    /// 100 is half, and 0.5 × 255 = 127.5 rounds to 128. With equal heights the range is zero and
    /// no share exists, hence the fixed choice.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 100f, 100f }, new[] { 0, 0, 255, 255 })]
    [InlineData(new[] { 0f, 50f, 100f }, new[] { 0, 128, 255 })]
    [InlineData(new[] { 7f, 7f, 7f }, new[] { 255, 255, 255 })] // one height: the top colour
    public void The_gradient_runs_from_the_bottom_colour_at_the_lowest_vertex_to_the_top_colour_at_the_highest(float[] heights, int[] reds)
    {
        var obj = new SceneObject("label", _ui.UIParent, rectTransform: true);
        obj.AddComponent<Image>();
        var gradient = obj.AddComponent<MyGradient>();
        gradient.TopColor = new Color(1, 1, 1, 1);
        gradient.BottomColor = new Color(0, 0, 0, 1);
        var mesh = new VertexHelper();
        foreach (var y in heights)
        {
            // The starting colour of 9 in each channel differs from all expected values, so a
            // vertex left untouched would be noticed.
            mesh.AddVert(new UIVertex(new Vector2(0, y), new Color32(9, 9, 9, 9), Vector2.Zero));
        }

        gradient.ModifyMesh(mesh);
        Assert.Equal(reds, mesh.Vertices.ToArray().Select(v => (int)v.Color.R));
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(255, v.Color.A));
    }

    [Theory]
    [InlineData(0f, 100f, -90f)] // the first straight above the second
    [InlineData(0f, -100f, 90f)] // straight below
    [InlineData(100f, 0f, 0f)] // beside
    public void The_follower_copies_the_targets_position_and_turns_by_the_line_between_its_two_points(float dx, float dy, float degrees)
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(5, 6, 7);
        var first = new SceneObject("first");
        // dx and dy are the offset of the first point from the second, so each row describes only
        // the direction of the line.
        first.Transform.Position = new Vector3(10 + dx, 10 + dy, 0);
        var second = new SceneObject("second");
        second.Transform.Position = new Vector3(10, 10, 0);
        var follower = new SceneObject("follower").AddComponent<SyncSceneObject>();
        follower.SyncTarget = target;
        follower.SyncAngles = new() { first.Transform, second.Transform };
        _ui.Frame();

        Assert.Equal(new Vector3(5, 6, 7), follower.Transform.Position);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, follower.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Material_switches_grey_with_its_value_and_only_ever_turn_layouts_on()
    {
        var mat = new Material(Shader.Register("Test/Effects", "_MainTex", "_Gray"));
        Assert.False(MaterialExtension.IsGray(null));
        // A null material is accepted: setting it does nothing and reading it gives false.
        MaterialExtension.SetGray(null, true);
        MaterialExtension.SetGray(mat, true);
        Assert.True(MaterialExtension.IsGray(mat));
        Assert.Equal(1f, mat.GetFloat("_Gray"));
        MaterialExtension.SetGray(mat, false);
        Assert.False(MaterialExtension.IsGray(mat));
        Assert.Equal(0f, mat.GetFloat("_Gray"));

        MaterialExtension.SetAtlasLayout(mat, 1);
        MaterialExtension.SetAtlasLayout(mat, 3);
        MaterialExtension.SetAtlasLayout(mat, 7);
        // Three layouts applied in a row leave two keywords. Layout 2 then brings the count to
        // three, which shows that a new layout adds to the earlier keywords and does not clear
        // them.
        Assert.Equal(new[] { "_SPLITALPHA", "_VERTICAL" }, mat.Keywords.OrderBy(k => k));
        MaterialExtension.SetAtlasLayout(mat, 2);
        Assert.Equal(3, mat.Keywords.Count);
    }

    [Fact]
    public void The_texture_scroll_moves_by_the_fixed_step_per_frame()
    {
        var mat = new Material(Shader.Register("Test/Scroll", "_MainTex"));
        var obj = new SceneObject("water");
        obj.AddComponent<SpriteRenderer>().Material = mat;
        var move = obj.AddComponent<UVMove>();
        move.SpeedX = 1f;
        move.SpeedY = -2f;

        // One second passes in ten frames, but the offset grows by speed × FixedDeltaTime on each
        // frame, whatever that frame's length.
        for (var i = 0; i < 10; i++)
        {
            _ui.Frame(0.1);
        }

        var expected = new Vector2(1f, -2f) * Time.FixedDeltaTime * 10;
        Assert.Equal(expected.X, mat.MainTextureOffset.X, 4);
        Assert.Equal(expected.Y, mat.MainTextureOffset.Y, 4);
    }

    [Fact]
    public void A_still_texture_scroll_writes_its_material_once_and_a_moving_one_allocates_nothing()
    {
        var mat = new Material(Shader.Register("Test/Scroll", "_MainTex"));
        var obj = new SceneObject("water");
        obj.AddComponent<SpriteRenderer>().Material = mat;
        // The order of these AddComponent calls matters: components on one object tick in the
        // order they were added, so the scroll's update falls between the two probes.
        var before = obj.AddComponent<AllocationProbe>();
        var move = obj.AddComponent<UVMove>();
        var after = obj.AddComponent<AllocationProbe>();
        after.Opening = before;
        _ui.Run(0.5);
        // The first half second allows the single write of the still offset; from here on the
        // version must not move.
        var version = mat.Version;
        _ui.Run(0.5);

        Assert.Equal(version, mat.Version);
        Assert.True(_ui.Systems.Renderer.LastBuildWasKept, "a still scroll changed the frame");

        move.SpeedX = 1f;
        _ui.Run(0.5);
        // Reset after half a second of movement, so one-time costs of starting to move are left
        // out and only steady running is measured.
        after.Allocated = 0;
        _ui.Run(1);

        Assert.NotEqual(version, mat.Version);
        Assert.Equal(0, after.Allocated);
    }

    [Fact]
    public void A_centred_row_with_nothing_new_changes_nothing_and_follows_a_child_shown()
    {
        var row = new SceneObject("buttons", _ui.UIParent, rectTransform: true);
        var children = Enumerable.Range(0, 3).Select(i =>
        {
            var child = new SceneObject("b" + i, row.Transform, rectTransform: true).RectTransform!;
            child.SizeDelta = new Vector2(200, 80);
            child.SceneObject.AddComponent<Image>();
            return child;
        }).ToArray();
        // An inactive child takes up no room. Two children of 200 with a gap of 40 span 440, which
        // puts their centres at -120 and 120; with the third shown the span is 680 and the centres
        // are -240, 0 and 240.
        children[2].SceneObject.SetActive(false);
        row.AddComponent<CenteredRow>().Spacing = 40;
        _ui.Run(0.2);
        Assert.Equal(new[] { -120f, 120f }, children.Take(2).Select(c => c.AnchoredPosition.X));

        _ui.Frame();
        // The row has to notice that nothing changed, since writing even the same layout again
        // could make the renderer rebuild.
        Assert.True(_ui.Systems.Renderer.LastBuildWasKept, "the row laid itself out again with nothing new");

        children[2].SceneObject.SetActive(true);
        _ui.Frame();
        Assert.Equal(new[] { -240f, 0f, 240f }, children.Select(c => c.AnchoredPosition.X));
    }

    [Fact]
    public void The_material_fade_waits_its_delay_falls_to_the_end_value_and_starts_again_when_re_enabled()
    {
        var mat = new Material(Shader.Register("Test/Haze", "_BumpAmt"));
        mat.SetFloat("_BumpAmt", 60f);
        var obj = new SceneObject("haze");
        obj.AddComponent<SpriteRenderer>().Material = mat;
        var fade = obj.AddComponent<FadeOutForTime>();
        _ui.Run(1.9, 0.1);
        Assert.Equal(60f, mat.GetFloat("_BumpAmt"));

        _ui.Run(0.3, 0.1); // 0.5 × 0.1 × 150 = 7.5 per frame once 2 s have passed
        // By 2.2 s one or two steps of 7.5 have been taken, depending on how the 2 s boundary
        // rounds: 52.5 or 45. The range admits both, but not three steps.
        Assert.InRange(mat.GetFloat("_BumpAmt"), 44f, 53f);
        // Two seconds would take off 150, far more than is left, so the value must stop at 0 and
        // not go below it.
        _ui.Run(2, 0.1);
        Assert.Equal(0f, mat.GetFloat("_BumpAmt"));

        // Switching the object off and on restores the start value at once, in the material and in
        // the component, before any frame runs.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(60f, mat.GetFloat("_BumpAmt"));
        Assert.Equal(60f, fade.Value);
    }

    [Fact]
    public void A_fixed_depth_gives_UI_its_own_canvas_and_sorts_the_active_renderers_of_world_parts()
    {
        var ui = new SceneObject("badge", _ui.UIParent, rectTransform: true);
        var depth = ui.AddComponent<UIDepth>();
        depth.Order = 450;
        depth.IsClick = true;
        var world = new SceneObject("fx");
        var shown = world.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("off", world.Transform).AddComponent<SpriteRenderer>();
        // An inactive renderer below the same root is passed over and keeps its order of 0.
        hidden.SceneObject.SetActive(false);
        var sorted = world.AddComponent<UIDepth>();
        // Sorts the renderers directly, so no canvas is added to the world object.
        sorted.IsUI = false;
        sorted.Order = 12;
        _ui.Frame();

        var canvas = ui.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(450, canvas.SortingOrder);
        Assert.NotNull(ui.GetComponent<GraphicRaycaster>());
        Assert.Equal((12, 0), (shown.SortingOrder, hidden.SortingOrder));
        Assert.Null(world.GetComponent<Canvas>());
    }

    // Put before and after a component on one object: their frame ticks bracket its own.
    private sealed class AllocationProbe : ScriptComponent
    {
        /// <summary>
        /// Thread's allocated byte count at this probe's latest tick, written only when it acts as
        /// the opening one.
        /// </summary>
        private long _at;

        public AllocationProbe? Opening { get; set; }

        public long Allocated { get; set; }

        protected override void Update()
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            // A probe without an Opening only notes the count; one with an Opening adds what was
            // allocated since that note. This needs the opening probe to tick first in the same
            // frame.
            if (Opening is null)
            {
                _at = now;
            }
            else
            {
                Allocated += now - Opening._at;
            }
        }
    }
}
