/*
 * Checks the table that links component types to the names templates store for them: Register adds
 * an entry, Find goes from name to type, and NameOf from type to the name that gets written. The
 * constructor registers the sample types before each test, and because the table outlives a test,
 * those same calls have to be repeatable. The tests then either carry an object through
 * ObjectTemplate and back, or attempt a registration that must be refused and, where a name is
 * already taken, check that its entry still stands.
 */
namespace Shoal.Engine.Tests.Templates;

public sealed class ComponentTypeNameTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public ComponentTypeNameTests()
    {
        // The table lives for the process: each name below is this test's own.
        ComponentTypes.Register("Old.Place.Crab", typeof(NewPlace.Crab));
        ComponentTypes.Register<OtherPlace.Crab>();
        ComponentTypes.Register<Lobster>();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_moved_type_is_found_by_its_template_name_and_written_with_it()
    {
        Assert.Equal(typeof(NewPlace.Crab), ComponentTypes.Find("Old.Place.Crab"));
        // The full name goes on working beside the template name, so stored data that uses either
        // one resolves.
        Assert.Equal(typeof(NewPlace.Crab), ComponentTypes.Find(typeof(NewPlace.Crab).FullName!));

        var stored = """{ "name": "Beach", "components": [ { "type": "Old.Place.Crab", "fields": { "Claws": 3 } } ] }""";
        var root = ObjectTemplate.Parse(stored, "Beach").Instantiate();
        Assert.Equal(3, root.GetComponent<NewPlace.Crab>()!.Claws);

        // Two types share the short name "Crab": the moved one is written by its template name, the
        // other by its full name; both read back as the same types.
        root.AddComponent<OtherPlace.Crab>();
        Assert.Equal("Old.Place.Crab", ComponentTypes.NameOf(typeof(NewPlace.Crab)));
        Assert.Equal(typeof(OtherPlace.Crab).FullName, ComponentTypes.NameOf(typeof(OtherPlace.Crab)));
        var written = ObjectTemplate.FromSceneObject(root, "Beach");
        // The quotes are part of the search, so only the whole JSON string matches, not a longer
        // name that contains it.
        Assert.Contains("\"Old.Place.Crab\"", written.ToJson(), StringComparison.Ordinal);
        var copy = written.Instantiate();
        Assert.Equal(3, copy.GetComponent<NewPlace.Crab>()!.Claws);
        Assert.NotNull(copy.GetComponent<OtherPlace.Crab>());
    }

    [Fact]
    public void Registering_the_same_name_and_type_again_changes_nothing()
    {
        // xUnit builds a new instance of the class for each test, so the constructor has already
        // made this very registration.
        ComponentTypes.Register("Old.Place.Crab", typeof(NewPlace.Crab));
        Assert.Equal(typeof(NewPlace.Crab), ComponentTypes.Find("Old.Place.Crab"));
        Assert.Equal("Old.Place.Crab", ComponentTypes.NameOf(typeof(NewPlace.Crab)));
    }

    /// <summary>
    /// Each row holds the name to register, the type to try it with, and the name whose entry must
    /// survive the refusal.
    /// </summary>
    public static TheoryData<string, Type, string> Clashes => new()
    {
        // Another type's template name.
        { "Old.Place.Crab", typeof(Lobster), "Old.Place.Crab" },
        // Another type's full name.
        { "Shoal.Engine.UI.Image", typeof(Lobster), "Shoal.Engine.UI.Image" },
        { "Shoal.Engine.Tests.Templates.OtherPlace.Crab", typeof(NewPlace.Crab), "Shoal.Engine.Tests.Templates.OtherPlace.Crab" },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_name_that_stands_for_another_type_is_refused(string name, Type type, string keeps)
    {
        // Read before the attempt, so the last assertion can show that nothing was replaced. The
        // name must already resolve here, or reading its FullName below fails.
        var before = ComponentTypes.Find(keeps);
        var e = Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register(name, type));
        Assert.Contains('"' + name + '"', e.Message, StringComparison.Ordinal);
        Assert.Contains(before!.FullName!, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, ComponentTypes.Find(keeps));
    }

    [Fact]
    public void A_type_whose_full_name_is_another_types_template_name_is_refused()
    {
        // The name equals Squatter's full name, namespace included, and Lobster takes it first.
        // The constructor leaves Squatter out, so the clash arises at its own registration.
        ComponentTypes.Register("Shoal.Engine.Tests.Templates.Squatter", typeof(Lobster));
        var e = Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register<Squatter>());
        Assert.Contains(typeof(Lobster).FullName!, e.Message, StringComparison.Ordinal);
        Assert.Equal(typeof(Lobster), ComponentTypes.Find("Shoal.Engine.Tests.Templates.Squatter"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(" Old.Place.Crab")]
    public void An_empty_or_padded_name_is_refused(string name)
    {
        // Throws wants exactly ArgumentException; a derived type would fail the test.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register(name, typeof(Lobster)));
    }

    [Fact]
    public void Only_a_concrete_component_type_gets_a_name()
    {
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register("Old.Place.Text", typeof(string)));
        Assert.Null(ComponentTypes.Find("Old.Place.Text"));
    }
}
