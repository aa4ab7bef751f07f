using System.Runtime.CompilerServices;
using Game;
using Shoal.Engine;

namespace Shoal.Host.Tests.App;

/// <summary>
/// The host's component types keep the names stored templates know them by, whatever their C#
/// namespace is: the built-in window templates and the sample content name them so.
/// </summary>
public sealed class TemplateNamesTests
{
    public TemplateNamesTests() => TemplateNames.Register();

    public static TheoryData<string, Type> StoredNames => new()
    {
        // The built-in windows (BuiltinResources/UI/*.prefab).
        { "Game.MessageBox", typeof(MessageBox) },
        { "Game.HintMessage", typeof(HintMessage) },
        { "Game.HotUpdateWnd", typeof(HotUpdateWnd) },
        { "Game.Waiting", typeof(Waiting) },
        { "Game.CViewPopUP", typeof(CViewPopUP) },
        { "Game.CenteredRow", typeof(CenteredRow) },
        { "Game.EllipsisFit", typeof(EllipsisFit) },
        { "Game.MyGradient", typeof(MyGradient) },
        { "Game.SpinRotation", typeof(SpinRotation) },
        { "Game.TextI18n", typeof(TextI18n) },
        { "GameLogic.Lua.ButtonClickAnim", typeof(ButtonClickAnim) },

        // The sample content, by short name.
        { "TextI18n", typeof(TextI18n) },
        { "LuaWnd", typeof(LuaWnd) },
        { "LuaBehaviour", typeof(LuaBehaviour) },
        { "FrameAnimation", typeof(FrameAnimation) },
    };

    [Theory]
    [MemberData(nameof(StoredNames))]
    public void A_stored_name_finds_the_same_type(string name, Type type)
    {
        Assert.Equal(type, ComponentTypes.Find(name));
    }

    [Fact]
    public void Every_stored_template_parses()
    {
        var root = RepositoryRoot();
        var templates = new[] { Path.Combine(root, "src", "Shoal.Host", "BuiltinResources"), Path.Combine(root, "content") }
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.prefab", SearchOption.AllDirectories))
            .ToList();
        Assert.NotEmpty(templates);
        Assert.All(templates, path => ObjectTemplate.Parse(File.ReadAllText(path), Path.GetRelativePath(root, path)));
    }

    [Fact]
    public void Every_component_type_of_the_host_has_a_template_name()
    {
        var listed = TemplateNames.Entries.Select(entry => entry.Value).ToHashSet();
        var missing = typeof(TemplateNames).Assembly.GetExportedTypes()
            .Where(type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters && !listed.Contains(type))
            .Select(type => type.FullName)
            .ToList();
        Assert.True(missing.Count == 0, "Give these a line in TemplateNames: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_listed_name_cannot_be_taken_by_another_type()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register("Game.MessageBox", typeof(HintMessage)));
        Assert.Contains(typeof(MessageBox).FullName!, e.Message, StringComparison.Ordinal);
        Assert.Equal(typeof(MessageBox), ComponentTypes.Find("Game.MessageBox"));
    }

    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
}
