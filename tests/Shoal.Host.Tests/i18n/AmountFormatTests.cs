/*
 * Checks how LanguageHelper and SceneHelper write amounts. A test first configures Localizer,
 * either from the sample's language files through Use or from a small inline table, and then
 * formats numbers, because separators and units come from the table in force. The table is static
 * state, so the order of configuring and formatting matters.
 */
using Shoal.Engine;
using Shoal.Host.Tests.SampleGame;
using Shoal.Testing;

namespace Shoal.Host.Tests.I18nTables;

/// <summary>Amounts written by the sample's own translation tables, and by a table without the amount keys.</summary>
public sealed class AmountFormatTests : IDisposable
{
    private readonly HostSandbox _host = new();

    public void Dispose() => _host.Dispose();

    private static void Use(string table, Language language) =>
        Assert.True(Localizer.Configure(File.ReadAllText(Path.Combine(SampleGameSession.RepositoryContent, "languages", table + ".json")), language));

    /// <summary>
    /// The size without its sign picks the unit: -20000 stays in full, while 123456 / 1000 =
    /// 123.456 is rounded to 123.46K. Trailing zeros are dropped, so 2500000 gives 2.5M and not
    /// 2.50M.
    /// </summary>
    public static TheoryData<long, int, string> English => new()
    {
        { 0, 2, "0" },
        { 999, 2, "999" },
        { 1000, 2, "1,000" },
        { 20000, 2, "20,000" },
        { 99999, 2, "99,999" },
        { 100000, 2, "100K" },
        { 123456, 2, "123.46K" },
        { 999999, 2, "1M" },          // rounding carries into the next unit, not "1,000K"
        { 2500000, 2, "2.5M" },
        { 123456789, 0, "123M" },
        { 1234567890123, 2, "1,234.57B" },
        { -20000, 2, "-20,000" },
        { -123456, 1, "-123.5K" },
        { long.MaxValue, 2, "9,223,372,036.85B" },
        { long.MinValue, 0, "-9,223,372,037B" },
    };

    [Theory]
    [MemberData(nameof(English))]
    public void English_writes_separators_below_a_hundred_thousand_and_K_M_B_above(long amount, int dec, string expected)
    {
        Use("English", Language.English);
        Assert.Equal(expected, LanguageHelper.FormatAmount(amount, dec));
    }

    /// <summary>
    /// The units step by 10,000 here: 12345 / 10000 = 1.2345 gives 1.23万. 99999999 would round to
    /// 10,000万 and so carries into 1亿.
    /// </summary>
    public static TheoryData<long, string> Chinese => new()
    {
        { 9999, "9,999" },
        { 10000, "1万" },
        { 20000, "2万" },
        { 12345, "1.23万" },
        { 99999999, "1亿" },
        { 123456789, "1.23亿" },
        { 1234567890000, "12,345.68亿" },
    };

    [Theory]
    [MemberData(nameof(Chinese))]
    public void Chinese_writes_wan_and_yi(long amount, string expected)
    {
        Use("ChineseSimplified", Language.ChineseSimplified);
        Assert.Equal(expected, LanguageHelper.FormatAmount(amount));
    }

    [Fact]
    public void Full_amounts_keep_every_digit_with_the_tables_separator()
    {
        Use("English", Language.English);
        Assert.Equal("1,234,567", LanguageHelper.FormatCoins(1234567));
        Assert.Equal("-5", LanguageHelper.FormatCoins(-5));
        Assert.True(Localizer.Configure("""{ "Amount group separator": " " }""", Language.French));
        Assert.Equal("1 234 567", LanguageHelper.FormatCoins(1234567));
    }

    /// <summary>
    /// Units that are absent, not in the three-part form, zero in either number, or without the {0}
    /// placeholder are unusable, and the formatter falls back instead of dividing by zero or losing
    /// the amount.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "Amount units": "lots" }""")]
    [InlineData("""{ "Amount units": "0:1000:{0}K" }""")]
    [InlineData("""{ "Amount units": "1000:0:{0}K" }""")]
    [InlineData("""{ "Amount units": "1000:1000:K" }""")]
    public void A_table_without_usable_units_writes_the_english_short_form(string table)
    {
        Assert.True(Localizer.Configure(table, Language.French));
        Assert.Equal("2.5M", LanguageHelper.FormatAmount(2500000));
        Assert.Equal("20,000", LanguageHelper.FormatAmount(20000));
    }

    [Fact]
    public void An_amount_argument_is_written_in_the_language_the_text_is_shown_in()
    {
        // Created before either table is configured: the argument keeps the number and is turned
        // into text only when a translation is formatted, so one object gives both results below.
        var amount = LanguageHelper.Amount(20000);
        Use("English", Language.English);
        Assert.Equal("From 20,000 coins", Localizer.__("From {0} coins", amount));
        Use("ChineseSimplified", Language.ChineseSimplified);
        Assert.Equal("2万 金币以上", Localizer.__("From {0} coins", amount));
    }

    [Fact]
    public void NumberFormat_keeps_its_own_units_in_every_language()
    {
        Use("English", Language.English);
        Assert.Equal("1万", SceneHelper.NumberFormat(10000));
        // 99999999 / 10000 rounds to 10,000 and stays in 万, unlike FormatAmount, which would carry
        // into 亿.
        Assert.Equal("10,000万", SceneHelper.NumberFormat(99999999));
    }
}
