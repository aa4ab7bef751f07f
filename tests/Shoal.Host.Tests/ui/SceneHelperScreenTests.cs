/*
 * Checks the SceneHelper queries against a pointer and a panel placed by hand on the sandbox's
 * screen.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

/// <summary>The script utilities that look at the screen: the pointer over the UI, screen halves.</summary>
public sealed class SceneHelperScreenTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void The_pointer_is_over_the_UI_only_above_a_graphic_on_the_UI_layer(int layer, bool expected)
    {
        var panel = UISandbox.Stretched("Panel", _ui.UIParent);
        panel.SceneObject.AddComponent<Image>();
        panel.SceneObject.Layer = layer;
        _ui.MovePointer(Vector2.Zero);
        _ui.Frame();
        Assert.Equal(expected, SceneHelper.IsPointerOverUIObject());

        // The pointer has not moved, but without a current event system the answer must be false
        // rather than an exception.
        EventSystem.Current = null;
        Assert.False(SceneHelper.IsPointerOverUIObject());
    }

    [Theory]
    [InlineData(100f, 900f, true, true)]
    [InlineData(1800f, 100f, false, false)]
    public void Screen_halves_are_split_at_the_safe_areas_centre(float x, float y, bool left, bool top)
    {
        // The screen is 1920 x 1080 and y grows upward, so around the middle (960, 540) the point
        // (100, 900) is left and top, and (1800, 100) is right and bottom.
        Assert.Equal(left, SceneHelper.InScreenLeft(new Vector3(x, y, 0f)));
        Assert.Equal(top, SceneHelper.InScreenTop(new Vector3(x, y, 0f)));
    }
}
