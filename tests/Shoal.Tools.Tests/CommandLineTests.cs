/*
 * Runs the tool's entry point in-process through ToolRun.MainAsync and checks the exit code and
 * the text it prints, for bad verbs and for the help of known ones.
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
        // The two streams are joined, so the usage text may come out on either of them.
        Assert.Contains("usage: shoal-tools", output + error);
    }

    [Theory]
    [InlineData("serve", "serve <dir>")]
    [InlineData("update", "update <data dir>")]
    [InlineData("lua-api", "lua-api <out dir>")]
    [InlineData("content", "content [command]")]
    [InlineData("paths", "paths [command]")]
    public async Task A_verbs_help_names_the_verb_in_its_usage_line(string verb, string expected)
    {
        var (code, output, _) = await ToolRun.MainAsync(verb, "--help");

        Assert.Equal(0, code);
        var lines = output.Split('\n');
        var usage = Array.FindIndex(lines, l => l.Trim() == "Usage:");
        // FindIndex gives -1 when no line is exactly "Usage:"; the assertion then shows the whole
        // output.
        Assert.True(usage >= 0, output);
        Assert.Contains(" " + expected, lines[usage + 1], StringComparison.Ordinal);
    }
}
