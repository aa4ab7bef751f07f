/*
 * Checks what ResourceManager returns, caches and logs for good, missing, out-of-folder and
 * damaged paths. Each test writes its files through the sandbox, which points the built-in
 * resource root at a temporary copy, and then reads the captured log.
 */
using Shoal.Engine;

namespace Shoal.Host.Tests.UI;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_resource_is_loaded_once_per_path_and_kind()
    {
        _ui.AddResources(("UI/Note.prefab", """{ "name": "Note" }"""));
        var resources = ResourceManager.Instance;
        var template = resources.LoadTemplate("UI/Note");
        var text = resources.Load<TextAsset>("UI/Note");

        Assert.NotNull(template);
        Assert.NotNull(text);
        File.WriteAllText(Path.Combine(BuiltinResources.Root, "UI", "Note.prefab"), """{ "name": "Changed" }""");
        // The file has changed and the lower cache is dropped, so getting the same objects back
        // proves that ResourceManager keeps its own entry per path and kind.
        BuiltinResources.UnloadAll();
        Assert.Same(template, resources.LoadTemplate("UI/Note"));
        Assert.Same(text, resources.Load<TextAsset>("UI/Note"));
    }

    [Fact]
    public void A_missing_resource_is_logged_and_looked_for_again_next_time()
    {
        var resources = ResourceManager.Instance;
        Assert.Null(resources.LoadTemplate("UI/Later"));
        Assert.Equal(new[] { "资源不存在path:UI/Later" }, _ui.Logged.Infos);

        _ui.AddResources(("UI/Later.prefab", """{ "name": "Later" }"""));
        Assert.NotNull(resources.LoadTemplate("UI/Later"));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_path_outside_the_resource_folder_names_nothing(string path)
    {
        Assert.Null(ResourceManager.Instance.Load<TextAsset>(path));
        Assert.Empty(_ui.Logged.Errors);
    }

    [Fact]
    public void A_damaged_template_is_reported_and_yields_nothing()
    {
        _ui.AddResources(("UI/Broken.prefab", """{ "name": "Broken", "unknown": 1 }"""));
        Assert.Null(ResourceManager.Instance.LoadTemplate("UI/Broken"));
        // The errors are counted before OpenInner is called, because OpenInner logs an error of
        // its own when a template does not load.
        Assert.Single(_ui.Logged.Errors);
        Assert.Null(_ui.Windows.OpenInner("UI/Broken"));
    }
}
