/*
 * Running without arguments or with an unknown verb must exit with 2 and --help with 0; the usage
 * text may arrive in either captured stream.
 */
namespace Shoal.Tools.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "no-such-verb" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public async Task Bad_or_missing_verbs_print_usage_with_their_exit_code(string[] args, int expected)
    {
        var (code, output, error) = await ToolRun.MainAsync(args);

        Assert.Equal(expected, code);
        Assert.Contains("usage: shoal-tools", output + error);
    }
}
