/*
 * Checks text layout on its own, with no scene or frames. Settings gives a common set of options,
 * a test changes the one it is about, and Generate fills the layout's glyphs, lines and sizes.
 * Generating again replaces the earlier result, so a layout can be reused. Positions are relative
 * to the rectangle's pivot with Y pointing up, and the expected numbers come from the fixed font's
 * simple metrics.
 */
using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Fixed metrics: at size 20 every narrow glyph advances 10 and a line is 20 high (ascent 16).
    private static TextGenerationSettings Settings(float width, float height, TextAnchor alignment = TextAnchor.UpperLeft) => new()
    {
        Font = Font.CreateFixed(),
        FontSize = 20,
        Color = Color.White,
        Alignment = alignment,
        LineSpacing = 1f,
        RichText = true,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        Extents = new Vector2(width, height),
        Pivot = new Vector2(0.5f, 0.5f),
    };

    /// <summary>
    /// Rebuilds each line from its range of glyphs, so characters without a glyph, such as spaces,
    /// are missing from the result. The cast to char holds for code points up to FFFF, which covers
    /// these tests.
    /// </summary>
    private static string[] LineTexts(TextLayout layout, string text) =>
        layout.Lines.Select(l => new string(Enumerable.Range(l.FirstGlyph, l.GlyphCount).Select(g => (char)layout.Glyphs[g].CodePoint).ToArray())).ToArray();

    [Theory]
    [InlineData("hello world", 60f, new[] { "hello", "world" })]
    [InlineData("hello world", 110f, new[] { "helloworld" })] // the space is no glyph
    [InlineData("abcdefgh", 30f, new[] { "abc", "def", "gh" })] // a word wider than the line breaks inside
    [InlineData("ab\ncd", 500f, new[] { "ab", "cd" })]
    [InlineData("a  b", 30f, new[] { "a", "b" })] // spaces at the wrap are swallowed
    public void Wraps_at_spaces_and_inside_long_words(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        var settings = Settings(width, 500f);
        // "hello world" is 11 characters or 110 wide, so a width of 110 shows that an exact fit
        // does not wrap. "a  b" needs 40, so at 30 it breaks at the spaces.
        layout.Generate(text, settings);
        Assert.Equal(expected, LineTexts(layout, text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 34f)]
    [InlineData(TextAnchor.MiddleCenter, -20f, -6f)]
    [InlineData(TextAnchor.LowerRight, 10f, -46f)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor alignment, float firstX, float baseline)
    {
        // Rectangle 100 x 100 centred on its pivot: x from -50 to 50, y from -50 to 50; "abcd" is 40 wide.
        var layout = new TextLayout();
        // The baseline is 16 below the top of the line. Upper: 50 - 16 = 34. Middle: the 20 high
        // block starts at 10, giving -6. Lower: it starts at -30, giving -46. To the right, x is
        // 50 - 40 = 10.
        layout.Generate("abcd", Settings(100f, 100f, alignment));
        Assert.Equal(firstX, layout.Glyphs[0].Origin.X, 3);
        Assert.Equal(baseline, layout.Glyphs[0].Origin.Y, 3);
    }

    [Fact]
    public void Rich_text_tags_set_style_colour_and_size_and_unknown_tags_stay_text()
    {
        var layout = new TextLayout();
        layout.Generate("<b>A</b><color=#FF000080>B</color><size=40>C</size><i>D</i><x>", Settings(500f, 100f));
        var g = layout.Glyphs;
        // Tags that are understood make no glyphs, so A to D are glyphs 0 to 3, while the unknown
        // tag adds three of its own.
        Assert.Equal("ABCD<x>", new string(g.Select(x => (char)x.CodePoint).ToArray()));
        Assert.Equal(FontStyle.Bold, g[0].Style);
        Assert.Equal(new Color32(255, 0, 0, 128), Color32.FromColor(g[1].Color));
        Assert.Equal(40f, g[2].Size);
        Assert.Equal(20f, g[3].Origin.X - g[2].Origin.X); // the big glyph advances twice as far
        Assert.Equal(FontStyle.Italic, g[3].Style);
        Assert.Equal(40f, layout.Lines[0].Height); // the line grows to its largest glyph
    }

    [Theory]
    [InlineData("</b>x", "</b>x")] // closing tag without an opening one
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<b>x", "x")] // unclosed: applies to the end
    public void Malformed_tags_are_shown_as_they_are(string text, string shown)
    {
        var layout = new TextLayout();
        // A tag is swallowed only if it can be applied. A bad colour or a negative size leaves it
        // in the text, whereas an opening tag that is never closed still counts and is hidden.
        layout.Generate(text, Settings(500f, 100f));
        Assert.Equal(shown, new string(layout.Glyphs.Select(x => (char)x.CodePoint).ToArray()));
    }

    [Fact]
    public void Rich_text_off_shows_tags_literally()
    {
        var layout = new TextLayout();
        var settings = Settings(500f, 100f);
        settings.RichText = false;
        layout.Generate("<b>A</b>", settings);
        // Each of the 8 characters of the source, brackets included, becomes a glyph.
        Assert.Equal(8, layout.Glyphs.Count);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        var layout = new TextLayout();
        // One word fills the width of 30, and a height of 45 has room for two lines of 20 but not
        // for a third, which would reach 60.
        var settings = Settings(30f, 45f);
        layout.Generate("aaa bbb ccc", settings);
        Assert.Equal(new[] { "aaa", "bbb" }, LineTexts(layout, ""));
        // Height still counts the dropped line: 3 x 20.
        Assert.Equal(60f, layout.Height);

        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        layout.Generate("aaa bbb ccc", settings);
        Assert.Equal(3, layout.Lines.Count);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        var layout = new TextLayout();
        var settings = Settings(30f, 500f);
        settings.LineSpacing = 1.5f;
        layout.Generate("aaa bbb", settings);
        // Y points up, so the first baseline is the larger: 20 x 1.5 = 30.
        Assert.Equal(30f, layout.Lines[0].Baseline - layout.Lines[1].Baseline, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var layout = new TextLayout();
        var settings = Settings(50f, 20f);
        settings.BestFit = true;
        settings.MinSize = 5;
        // Ten characters at half the size each are 5 x size wide, so size 10 fills the width of 50
        // exactly. Size 11 would need 55, wrap, and then be 22 high in a box of 20.
        layout.Generate("abcdefghij", settings);
        Assert.Equal(10, layout.FontSizeUsed);
        Assert.Single(layout.Lines);

        settings.MinSize = 12; // nothing fits: the smallest allowed size is used
        layout.Generate("abcdefghij", settings);
        Assert.Equal(12, layout.FontSizeUsed);
    }

    [Fact]
    public void Caret_stops_cover_every_character_and_the_end()
    {
        var layout = new TextLayout();
        var settings = Settings(100f, 100f);
        settings.RichText = false;
        layout.Generate("ab c", settings);
        // Caret stops count characters, not glyphs, so the space has one too. Stop i lies at -50 +
        // 10 x i, and stop 4 is behind the last character.
        Assert.Equal(4, layout.CharacterCount);
        Assert.Equal(-50f, layout.GetCaret(0).Position.X, 3);
        Assert.Equal(-30f, layout.GetCaret(2).Position.X, 3);
        Assert.Equal(-10f, layout.GetCaret(4).Position.X, 3);
        Assert.Equal(20f, layout.GetCaret(4).Height);
        // -31 is 19 from the left edge, nearest to the stop at 20. A point beyond the text gives
        // the end.
        Assert.Equal(2, layout.GetCharacterIndexAt(new Vector2(-31f, 30f)));
        Assert.Equal(4, layout.GetCharacterIndexAt(new Vector2(45f, 30f)));
    }

    [Fact]
    public void Measure_gives_the_unwrapped_width_and_the_wrapped_height()
    {
        // The height of 10 in the settings does not limit the result: at width 60 the text takes
        // two lines of 20.
        var size = TextLayout.Measure("hello world", Settings(60f, 10f));
        Assert.Equal(110f, size.X);
        Assert.Equal(40f, size.Y);
    }

    [Fact]
    public void Wide_characters_advance_twice_as_far_with_fixed_metrics()
    {
        var layout = new TextLayout();
        layout.Generate("中a", Settings(500f, 100f));
        // The wide character advances by the full font size of 20, where a narrow one takes 10.
        Assert.Equal(20f, layout.Glyphs[1].Origin.X - layout.Glyphs[0].Origin.X);
    }
}
