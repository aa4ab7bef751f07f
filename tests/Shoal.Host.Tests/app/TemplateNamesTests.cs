/*
 * Pins the link between the names written in stored templates and the C# component types and
 * fields they stand for. The constructor registers the host's names, and the tests then look types
 * up through ComponentTypes, instantiate a small template to see a stored field arrive in its
 * renamed member, and parse the template files of the repository. Two further tests guard the
 * table itself: an exported concrete component needs an entry, and a taken name can't pass to
 * another type.
 */
using System.Runtime.CompilerServices;
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.App;

/// <summary>
/// The host's component types keep the names stored templates know them by, whatever their C#
/// namespace is: the built-in window templates and the sample content name them so.
/// </summary>
public sealed class TemplateNamesTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs many times in one process.
    /// Register therefore has to accept being called again with the same names.
    /// </summary>
    public TemplateNamesTests() => TemplateNames.Register();

    /// <summary>
    /// One type may answer to several names: TextI18n is found both by its short name and with the
    /// Game prefix. The prefix belongs to the stored name and need not match the C# namespace.
    /// </summary>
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

    /// <summary>
    /// Columns are the stored type name, the stored field name, the value as raw JSON, the C#
    /// member and the expected value. Strings carry their own quotes in the JSON column. Expected
    /// values are compared as objects, so their type matters too: 8f, not 8.
    /// </summary>
    public static TheoryData<string, string, string, string, object> StoredFieldNames => new()
    {
        // Members renamed in C# keep the field names stored templates give them.
        { "Game.UIDepth", "order", "7", nameof(UIDepth.Order), 7 },
        { "Game.UIDepth", "isUI", "false", nameof(UIDepth.IsUI), false },
        { "Game.UIDepth", "isClick", "true", nameof(UIDepth.IsClick), true },
        { "Game.ImageI18n", "resourceKey", "\"Lobby/Textures/title_{0}.png\"", nameof(ImageI18n.ResourceKey), "Lobby/Textures/title_{0}.png" },
        { "Game.UVMove", "xspeed", "0.5", nameof(UVMove.SpeedX), 0.5f },
        { "Game.UVMove", "yspeed", "-1", nameof(UVMove.SpeedY), -1f },
        { "Game.PageView", "smooting", "8", nameof(PageView.Smoothing), 8f },
        { "Game.PageView", "sensitivity", "0.25", nameof(PageView.Sensitivity), 0.25f },
        { "Launch.FadeOutForTime", "m_DelayTime", "3", nameof(FadeOutForTime.DelayTime), 3f },
        { "Launch.FadeOutForTime", "m_PropertyName", "\"_Amount\"", nameof(FadeOutForTime.PropertyName), "_Amount" },
    };

    [Theory]
    [MemberData(nameof(StoredFieldNames))]
    public void A_stored_field_name_sets_the_renamed_member(string type, string field, string json, string member, object expected)
    {
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON.
        // The value goes in unquoted, which lets one template serve numbers, booleans and strings.
        var stored = $$"""{ "name": "Probe", "components": [ { "type": "{{type}}", "fields": { "{{field}}": {{json}} } } ] }""";
        using var host = new HostSandbox();
        var componentType = ComponentTypes.Find(type)!;
        var component = ObjectTemplate.Parse(stored, "Probe").Instantiate().GetComponent(componentType);
        // GetField finds public fields only. Turning one of these members into a property would
        // make it return null and fail the test here.
        Assert.Equal(expected, componentType.GetField(member)!.GetValue(component));
    }

    [Fact]
    public void Every_stored_template_parses()
    {
        var root = RepositoryRoot();
        var templates = new[] { Path.Combine(root, "src", "Shoal.Host", "BuiltinResources"), Path.Combine(root, "content") }
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.prefab", SearchOption.AllDirectories))
            .ToList();
        // Assert.All passes on an empty list, so without this check a search that found no
        // templates would look like success.
        Assert.NotEmpty(templates);
        // Parsing without an exception is the whole test. The path relative to the root goes in as
        // the template's name.
        Assert.All(templates, path => ObjectTemplate.Parse(File.ReadAllText(path), Path.GetRelativePath(root, path)));
    }

    [Fact]
    public void Every_component_type_of_the_host_has_a_template_name()
    {
        var listed = TemplateNames.Entries.Select(entry => entry.Value).ToHashSet();
        // Abstract and open generic types are skipped because they can't be instantiated from a
        // template. GetExportedTypes returns public types, so an internal component isn't checked.
        var missing = typeof(TemplateNames).Assembly.GetExportedTypes()
            .Where(type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters && !listed.Contains(type))
            .Select(type => type.FullName)
            .ToList();
        Assert.True(missing.Count == 0, "Give these a line in TemplateNames: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_listed_name_cannot_be_taken_by_another_type()
    {
        // The constructor has already given this name to MessageBox. The refusal must name the
        // current holder and leave the lookup as it was.
        var e = Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register("Game.MessageBox", typeof(HintMessage)));
        Assert.Contains(typeof(MessageBox).FullName!, e.Message, StringComparison.Ordinal);
        Assert.Equal(typeof(MessageBox), ComponentTypes.Find("Game.MessageBox"));
    }

    /// <summary>
    /// The compiler fills in this source file's path, and three steps up from its folder (app,
    /// Shoal.Host.Tests, tests) lie at the root. Moving the file to another depth breaks this, and
    /// the sources must still be where they were compiled.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
}
