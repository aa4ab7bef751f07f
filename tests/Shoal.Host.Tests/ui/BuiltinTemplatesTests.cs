/*
 * Checks that the templates shipped with the framework still contain the objects and components
 * their windows look up by path. Framework windows are really opened through the window manager
 * and run for a while, whereas the boot window is only instantiated under an inactive parent and
 * inspected. Both tests end by requiring an empty error log, so a fault that is logged rather than
 * thrown also fails them.
 */
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class BuiltinTemplatesTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each text path is relative to the window root, so renaming or moving an object in a template
    /// breaks its case here. Waiting has no localized texts to check.
    /// </summary>
    [Theory]
    [InlineData("UI/MessageBox", typeof(MessageBox), new[] { "panel/title", "panel/back/content", "panel/txtTimeCount", "panel/buttons/btnOk/txt", "panel/buttons/btnCancel/txt" })]
    [InlineData("UI/HintMessage", typeof(HintMessage), new[] { "panel/txtLoading" })]
    [InlineData("UI/Waiting", typeof(Waiting), new string[0])]
    public void The_framework_windows_open_from_the_built_in_templates_with_their_named_objects(string path, Type windowType, string[] localizedTexts)
    {
        var window = _ui.Windows.OpenInner(path);

        Assert.NotNull(window);
        Assert.IsType(windowType, window);
        Assert.Same(_ui.UIParent, window!.Transform.Parent);
        Assert.NotNull(window.GetComponent<CViewPopUP>());
        foreach (var text in localizedTexts)
        {
            var obj = window.Find(text);
            Assert.True(obj is not null, text + " is missing");
            Assert.NotNull(obj!.SceneObject.GetComponent<TextI18n>());
            Assert.NotNull(obj.SceneObject.GetComponent<Text>());
        }

        // Half a second of frames lets start-up code run before the log is read.
        _ui.Run(0.5);
        Assert.Empty(_ui.Logged.Errors);
    }

    [Fact]
    public void The_boot_window_layout_has_its_status_line_and_progress_bar()
    {
        var template = ResourceManager.Instance.LoadTemplate("UI/HotUpdateWnd");
        Assert.NotNull(template);
        // Under an inactive parent the window never starts, so the boot it would run stays out of the way.
        var holder = UISandbox.Stretched("inactive", _ui.UIParent);
        holder.SceneObject.SetActive(false);
        var root = template!.Instantiate(holder);
        Assert.NotNull(root.GetComponent<HotUpdateWnd>());

        Assert.NotNull(root.Transform.Find("tip")!.SceneObject.GetComponent<TextI18n>());
        var slider = root.Transform.Find("slider")!.SceneObject.GetComponent<Slider>();
        Assert.NotNull(slider);
        // Progress is on a scale of 0 to 100, not 0 to 1.
        Assert.Equal((0f, 100f), (slider!.MinValue, slider.MaxValue));
        Assert.NotNull(slider.FillRect);
        _ui.Frame();
        Assert.Empty(_ui.Logged.Errors);
    }
}
