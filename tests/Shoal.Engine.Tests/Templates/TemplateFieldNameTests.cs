/*
 * Checks that TemplateField names stand in for C# member names when a component is stored. The
 * constructor registers the two sample components, and each test feeds Parse a small JSON object
 * that names one of them. Good data goes on through Instantiate and back to JSON, while bad field
 * names must already fail in Parse.
 */
namespace Shoal.Engine.Tests.Templates;

public sealed class TemplateFieldNameTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public TemplateFieldNameTests()
    {
        ComponentTypes.Register<Renamed>();
        ComponentTypes.Register<TwoUnderOneName>();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_renamed_member_is_read_and_written_by_its_template_name()
    {
        // The three fields cover a public field, a property and a private field. The private one
        // starts at -1, so a 7 can only have come from the template.
        var stored = """{ "name": "R", "components": [ { "type": "Renamed", "fields": { "speed_x": 2.5, "label": "a", "hidden": 7 } } ] }""";
        var renamed = ObjectTemplate.Parse(stored, "R").Instantiate().GetComponent<Renamed>()!;
        Assert.Equal((2.5f, "a", 7), (renamed.SpeedX, renamed.Label, renamed.Hidden));

        var written = ObjectTemplate.FromSceneObject(renamed.SceneObject, "R").ToJson();
        Assert.Contains("\"speed_x\"", written, StringComparison.Ordinal);
        Assert.Contains("\"label\"", written, StringComparison.Ordinal);
        Assert.DoesNotContain("SpeedX", written, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("SpeedX")]
    [InlineData("Label")]
    public void The_csharp_name_of_a_renamed_member_is_no_field_name(string field)
    {
        var stored = $$"""{ "name": "R", "components": [ { "type": "Renamed", "fields": { "{{field}}": 1 } } ] }""";
        var e = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(stored, "R"));
        Assert.Contains(field, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_members_under_one_template_name_are_refused()
    {
        var stored = """{ "name": "T", "components": [ { "type": "TwoUnderOneName", "fields": { "value": 1 } } ] }""";
        // The exception type is left open, and ToString includes inner exceptions, so the message
        // is found even when it arrives wrapped in another one.
        var e = Assert.ThrowsAny<Exception>(() => ObjectTemplate.Parse(stored, "T"));
        Assert.Contains("two template fields named \"value\"", e.ToString(), StringComparison.Ordinal);
    }
}
