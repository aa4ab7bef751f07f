/*
 * Checks that hex text parses to the right colour and survives a trip through ToHex, and that
 * malformed text is refused by both TryParse and Parse.
 */
namespace Shoal.Engine.Tests.App;

[Shoal.Testing.ParallelTestClass("plain values: no engine or process state")]
public sealed class ColorTests
{
    /// <summary>
    /// The "#" is optional, a missing alpha means 255, and short forms double their digits: "a"
    /// becomes 0xAA.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00FF0080", 0, 255, 0, 128)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    [InlineData("#abcd", 0xAA, 0xBB, 0xCC, 0xDD)]
    public void Hex_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Color.Parse(text));
        Assert.Equal(Color.Parse(text), Color.Parse(Color.Parse(text).ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGHHII")]
    [InlineData("red")]
    public void Bad_colours_are_refused(string text)
    {
        Assert.False(Color.TryParse(text, out _));
        Assert.Contains(text, Assert.Throws<FormatException>(() => Color.Parse(text)).Message);
    }
}
