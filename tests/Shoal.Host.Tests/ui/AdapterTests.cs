/*
 * Checks how adapter components scale, size or shift UI elements for different screens and
 * parents. The expected numbers rest on a design size of 1920 by 1080 units. A test sets the
 * screen or a parent rect, attaches the component, runs frames where the component needs them,
 * then reads the transform. Components with options are added to an inactive object, so that the
 * options are in place when activation starts the component. Screen size, the current UI roots,
 * the Android activity and the notch offset are static state that outlives a single object.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class AdapterTests : IDisposable
{
    private readonly UISandbox _ui = new();
    /// <summary>
    /// Read when the test object is built, before a test can put in its own activity, so Dispose
    /// can put the earlier one back.
    /// </summary>
    private readonly IAndroidActivity _activity = AndroidBridge.Activity;

    public void Dispose()
    {
        AndroidBridge.Activity = _activity;
        // The offset is static: without the reset, a 90 left by one case would reach the next.
        NotchFit.ResetOffset();
        _ui.Dispose();
    }

    private sealed class FixedRoots(Canvas canvas) : IUIRoots
    {
        public Canvas? MainCanvas => canvas;

        public Transform? UIParent => canvas.Transform;

        public Transform? EffectUp => null;

        public Transform? EffectDown => null;
    }

    // A root canvas without a scaler: its rect is the screen.
    private Canvas MainCanvas(int width, int height)
    {
        // The screen size has to be set first, because the layout pass below derives the canvas
        // rect from it.
        Screen.SetSize(width, height);
        var canvas = new SceneObject("Main", rectTransform: true).AddComponent<Canvas>();
        canvas.UpdateRootLayout();
        UIRoots.Current = new FixedRoots(canvas);
        return canvas;
    }

    private static RectTransform Child(Transform parent, Vector2 size, string name = "child")
    {
        var rect = new SceneObject(name, parent, rectTransform: true).RectTransform!;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// The scale is the smaller of width / 1920 and height / 1080, capped by neither case above 1:
    /// 1920x1440 gives min(1, 1.333) = 1, and 1280x720 gives 0.6667. Filling the width divides the
    /// screen width by that scale, 1280 / 0.6667 = 1920, while the height stays 600.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, false, 1f, 800f)]
    [InlineData(2340, 1080, true, 1f, 2340f)]
    [InlineData(1920, 1440, false, 1f, 800f)]
    [InlineData(1280, 720, false, 0.6667f, 800f)]
    [InlineData(1280, 720, true, 0.6667f, 1920f)]
    public void A_dialog_scales_to_fit_the_main_canvas_and_may_fill_its_width(int width, int height, bool fillWidth, float scale, float finalWidth)
    {
        var canvas = MainCanvas(width, height);
        var dialog = Child(canvas.Transform, new Vector2(800, 600), "dialog");
        dialog.SceneObject.SetActive(false);
        dialog.SceneObject.AddComponent<ScaleAdapterDialog>().FillWidth = fillWidth;
        dialog.SceneObject.SetActive(true);

        Assert.Equal(scale, dialog.LocalScale.X, 3);
        Assert.Equal(scale, dialog.LocalScale.Z, 3);
        Assert.Equal(finalWidth, dialog.SizeDelta.X, 1);
        Assert.Equal(600f, dialog.SizeDelta.Y);
    }

    /// <summary>
    /// The ratios of parent to element are 1000 / 500 = 2 and 500 / 500 = 1. Small takes the lesser
    /// and fits inside, Big takes the greater and covers. Without CanZoom, or with an undefined
    /// type such as 7, the scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(ScaleAdaptExpandType.Small, true, 1f)]
    [InlineData(ScaleAdaptExpandType.Big, true, 2f)]
    [InlineData(ScaleAdaptExpandType.Big, false, 1f)]
    [InlineData((ScaleAdaptExpandType)7, true, 1f)]
    public void An_element_fits_or_covers_its_parent(ScaleAdaptExpandType type, bool canZoom, float expected)
    {
        var parent = Child(_ui.UIParent, new Vector2(1000, 500), "parent");
        // Equal anchors make SizeDelta the real size of the parent, whatever size UIParent has.
        parent.AnchorMin = parent.AnchorMax = new Vector2(0.5f, 0.5f);
        var element = Child(parent, new Vector2(500, 500));
        element.SceneObject.SetActive(false);
        var adapter = element.SceneObject.AddComponent<ScaleAdapterParent>();
        adapter.ExpandType = type;
        adapter.CanZoom = canZoom;
        element.SceneObject.SetActive(true);

        Assert.Equal(new Vector3(expected, expected, expected), element.LocalScale);
    }

    [Fact]
    public void An_element_that_follows_its_parent_adapts_when_the_parent_changes_size_and_waits_for_its_own_size()
    {
        var parent = Child(_ui.UIParent, new Vector2(1000, 500), "parent");
        parent.AnchorMin = parent.AnchorMax = new Vector2(0.5f, 0.5f);
        var element = Child(parent, Vector2.Zero);
        element.SceneObject.SetActive(false);
        var adapter = element.SceneObject.AddComponent<ScaleAdapterParent>();
        // With this off, the adapter keeps reacting to later size changes instead of stopping
        // after its first fit.
        adapter.IsAdaptOnce = false;
        element.SceneObject.SetActive(true);
        // The element still has zero size, so no ratio can be formed and the scale is left at one.
        Assert.Equal(Vector3.One, element.LocalScale);

        element.SizeDelta = new Vector2(500, 500);
        _ui.Frame();
        Assert.Equal(1f, element.LocalScale.X);
        // The ratios become 250 / 500 = 0.5 and 2000 / 500 = 4; the smaller wins, as no expand
        // type was set.
        parent.SizeDelta = new Vector2(250, 2000);
        _ui.Frame();
        Assert.Equal(0.5f, element.LocalScale.X);
    }

    /// <summary>
    /// The larger aspect ratio is divided by the smaller, so the factor is at least 1 on wide and
    /// narrow screens alike: 2.1667 / 1.7778 = 1.2188 for 2340x1080, and 1.7778 / 1.3333 = 1.3333
    /// for 1440x1080.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1.2188f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1440, 1080, 1.3333f)]
    public void A_background_grows_by_the_ratio_of_the_design_and_screen_aspect_ratios(int width, int height, float k)
    {
        Screen.SetSize(width, height);
        var background = new SceneObject("bg", rectTransform: true).AddComponent<BackgroundAutoAdapt>();

        Assert.Equal(k, background.Transform.LocalScale.X, 3);
        Assert.Equal(k, background.Transform.LocalScale.Y, 3);
        Assert.Equal(1f, background.Transform.LocalScale.Z);
    }

    /// <summary>
    /// Size times scale gives back the screen in pixels: 1920 * 0.6667 = 1280. At 1920x1440 the
    /// scale is held to 1 by the width, so the panel grows to 1440 units in height.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f, 2340f, 1080f)]
    [InlineData(1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(1920, 1440, 1f, 1920f, 1440f)]
    public void A_full_screen_panel_is_sized_to_the_screen_in_design_units(int width, int height, float scale, float w, float h)
    {
        Screen.SetSize(width, height);
        var panel = new SceneObject("panel", rectTransform: true).AddComponent<AdapterCanvasResolution>();

        Assert.Equal(scale, panel.Transform.LocalScale.X, 3);
        Assert.Equal(1f, panel.Transform.LocalScale.Z);
        Assert.Equal(w, panel.RectTransform!.SizeDelta.X, 0);
        Assert.Equal(h, panel.RectTransform.SizeDelta.Y, 0);
    }

    /// <summary>
    /// The greater ratio is used so that both sides are covered: 1000 / 400 = 2.5 beats 500 / 400 =
    /// 1.25, and 500 / 250 = 2 beats 1000 / 2000 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(400f, 400f, 2.5f)]
    [InlineData(2000f, 250f, 2f)]
    [InlineData(0f, 400f, 1f)] // no width of its own: left as it is
    public void An_element_covers_its_parent_without_borders(float w, float h, float expected)
    {
        var parent = Child(_ui.UIParent, new Vector2(1000, 500), "parent");
        parent.AnchorMin = parent.AnchorMax = new Vector2(0.5f, 0.5f);
        var element = Child(parent, new Vector2(w, h));
        element.SceneObject.AddComponent<AdapterNoBorderScale>();
        _ui.Frame();

        Assert.Equal(new Vector3(expected, expected, expected), element.LocalScale);
    }

    /// <summary>
    /// Portrait shifts the left side only, LandscapeRight both sides and LandscapeLeft neither. An
    /// emulator gets no shift and a zero offset.
    /// </summary>
    [Theory]
    [InlineData(true, ScreenOrientation.Portrait, 0f, 0f)]
    [InlineData(false, ScreenOrientation.Portrait, 90f, 0f)]
    [InlineData(false, ScreenOrientation.LandscapeRight, 90f, 90f)]
    [InlineData(false, ScreenOrientation.LandscapeLeft, 0f, 0f)]
    public void The_notch_fit_moves_left_elements_by_the_status_bar_height_once(bool emulator, ScreenOrientation orientation, float left, float right)
    {
        AndroidBridge.Activity = new HeadlessActivity { IsEmulator = emulator, TopStatusBarHeight = 90 };
        var leftElement = Child(_ui.UIParent, new Vector2(100, 100), "left");
        var rightElement = Child(_ui.UIParent, new Vector2(100, 100), "right");
        var fit = new SceneObject("fit").AddComponent<NotchFit>();
        // The null entry checks that a gap in the list is skipped and does not stop the fit.
        fit.leftElements = new() { leftElement, null };
        fit.rightElements = new() { rightElement };
        fit.curScreenOrientation = orientation;

        _ui.Frame();
        _ui.Frame();
        // Two frames and a direct call must still add up to one shift: 90, not 180 or more.
        fit.SetNotchFit();

        Assert.Equal(new Vector2(left, 0), leftElement.AnchoredPosition);
        Assert.Equal(new Vector2(right, 0), rightElement.AnchoredPosition);
        Assert.Equal(new Vector2(emulator ? 0 : 90, 0), NotchFit.NotchFitOffset);
    }
}
