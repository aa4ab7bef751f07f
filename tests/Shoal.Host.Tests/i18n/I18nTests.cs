/*
 * Checks Localizer: looking up a key, choosing a plural form, filling in arguments, and replacing
 * the table. The constructor configures a small French table before each test, and tests then
 * translate keys or try to configure another table. Localizer holds its table and language
 * statically, and a refused table affects them differently: the texts stay while the language
 * becomes Unknown.
 */
using Shoal.Engine;
using Shoal.Testing;

namespace Shoal.Host.Tests.I18nTables;

public sealed class I18nTests : IDisposable
{
    /// <summary>
    /// The entries cover the kinds of member the lookup must tell apart: text, an object of plural
    /// forms with and without zero, an empty text, a number, and texts with escaped, several or
    /// formatted placeholders.
    /// </summary>
    private const string Table = """
        {
          "Hello {0}": "Bonjour {0}",
          "coins": { "zero": "no coins", "one": "{0} coin", "other": "{0} coins" },
          "no zero": { "one": "one thing", "other": "{0} things" },
          "empty": "",
          "number": 5,
          "braces": "{{literal}} {0}",
          "two": "{0} and {1}",
          "formatted": "{0:0.00}|{0,5}"
        }
        """;

    private readonly HostSandbox _host = new();

    public I18nTests() => Assert.True(Localizer.Configure(Table, Language.French));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first argument picks the plural form by value, without rounding: 1.0m is "one" and -0.4
    /// is "other". Text and byte arguments take "zero" even when they hold 1, as does null. With no
    /// arguments the text is not formatted, so {0} stays visible, and a placeholder without an
    /// argument is left as it is.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Translations => new()
    {
        { "Hello {0}", new object?[] { "Ana" }, "Bonjour Ana" },
        { "Hello {0}", new object?[0], "Bonjour {0}" },
        { "Hello {0}", null, "Bonjour {0}" },
        { "coins", new object?[] { 0 }, "no coins" },
        { "coins", new object?[] { 0.0 }, "no coins" },
        { "coins", new object?[] { false }, "no coins" },
        { "coins", new object?[] { "1" }, "no coins" },
        { "coins", new object?[] { (byte)1 }, "no coins" },
        { "coins", new object?[] { null }, "no coins" },
        { "coins", new object?[] { 1 }, "1 coin" },
        { "coins", new object?[] { -1L }, "-1 coin" },
        { "coins", new object?[] { true }, "True coin" },
        { "coins", new object?[] { 1.0m }, "1.0 coin" },
        { "coins", new object?[] { 2 }, "2 coins" },
        { "coins", new object?[] { 0.5 }, "0.5 coins" },
        { "coins", new object?[] { 1.5 }, "1.5 coins" },
        { "coins", new object?[] { -0.4 }, "-0.4 coins" },
        { "coins", new object?[] { 1.2f }, "1.2 coins" },
        { "coins", new object?[] { (short)7 }, "7 coins" },
        { "coins", new object?[] { 1e12 }, "1000000000000 coins" },
        { "coins", new object?[] { long.MinValue }, "-9223372036854775808 coins" },
        { "coins", new object?[] { double.NaN }, "NaN coins" },
        { "braces", new object?[] { 1 }, "{literal} 1" },
        { "two", new object?[] { "a" }, "a and {1}" },
        { "two", new object?[] { "a", 2 }, "a and 2" },
        { "formatted", new object?[] { 3.14159 }, "3.14|3.14159" },
        { "missing key", new object?[] { 1 }, "missing key" },
        { "Missing: {0} of {1}", new object?[] { "a.bundle", 3 }, "Missing: a.bundle of 3" },
        { "Missing: {0}", null, "Missing: {0}" },
        { "number", null, "number" },
        { "empty", null, "" },
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_key_and_its_arguments_give_the_text_to_show(string key, object?[]? args, string expected)
    {
        Assert.Equal(expected, Localizer.__(key, args));
    }

    [Theory]
    [InlineData("missing key", "Missing translation for:missing key")]
    [InlineData("number", "Missing translation for:number")]
    [InlineData("empty", "Missing translation for:empty")]
    public void Missing_translations_are_logged(string key, string warning)
    {
        Localizer.__(key);
        // A number and an empty text are reported just like an absent key, although the empty text
        // is still what gets shown.
        Assert.Equal([warning], _host.Log.Warnings);
    }

    [Fact]
    public void A_missing_plural_form_shows_the_key_formatted_and_is_logged_once()
    {
        // The entry has only "one" and "other", so an argument of 0 finds no form and the key
        // stands in for the text.
        Assert.Equal("no zero", Localizer.__("no zero", 0));
        Assert.Equal(["Missing singPlurKey:zero for:no zero"], _host.Log.Warnings);
    }

    [Fact]
    public void Has_sees_members_of_any_kind()
    {
        // Has answers only whether the member exists. True therefore does not promise a text: the
        // number entry is present, yet its translation is the key itself.
        Assert.True(Localizer.Has("number"));
        Assert.True(Localizer.Has("coins"));
        Assert.False(Localizer.Has("missing key"));
        Assert.Equal("number", Localizer.__("number"));
    }

    [Fact]
    public void Without_a_table_every_key_shows_itself()
    {
        Localizer.Reset();
        Assert.Equal("Hello {0}", Localizer.__("Hello {0}"));
        // A null key gives an empty text, so a caller without a key does not crash.
        Assert.Equal("", Localizer.__(null!));
        Assert.False(Localizer.Has("Hello {0}"));
        Assert.Equal(Language.Unknown, Localizer.Language);
    }

    [Theory]
    [InlineData("this is not JSON")]
    [InlineData("[1, 2]")]
    [InlineData("\"a text\"")]
    [InlineData("")]
    [InlineData("{\"k\": 1, \"k\": 2}")]
    public void A_table_that_is_not_an_object_is_refused_and_the_old_one_stays(string bad)
    {
        Assert.False(Localizer.Configure(bad, Language.German));

        // Language no longer says French although the French texts are still in use below, so it
        // must not be read as the language of the table in force.
        Assert.Equal(Language.Unknown, Localizer.Language);
        Assert.Equal("Bonjour Ana", Localizer.__("Hello {0}", "Ana"));
        var error = Assert.Single(_host.Log.Errors);
        Assert.StartsWith("多语言文本解析失败 error=", error);
    }

    [Fact]
    public void An_asynchronous_configure_publishes_the_table_when_its_caller_resumes()
    {
        var configure = Localizer.ConfigureAsync("""{"Hello {0}": "Hallo {0}"}""", Language.German);
        // Before the loop has run, the old language still stands, so code between the call and its
        // await sees no half-made change.
        Assert.Equal(Language.French, Localizer.Language);

        Assert.True(MainLoop.Await(configure));
        Assert.Equal(Language.German, Localizer.Language);
        Assert.Equal("Hallo Bo", Localizer.__("Hello {0}", "Bo"));

        // A JSON array parses but is no table. As with the synchronous call, the language turns
        // Unknown and the German texts stay.
        Assert.False(MainLoop.Await(Localizer.ConfigureAsync("[]", Language.Dutch)));
        Assert.Equal(Language.Unknown, Localizer.Language);
        Assert.Equal("Hallo Bo", Localizer.__("Hello {0}", "Bo"));
    }
}
