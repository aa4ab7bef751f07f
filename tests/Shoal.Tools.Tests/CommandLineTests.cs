namespace Shoal.Tools.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "no-such-verb" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public async Task Bad_or_missing_verbs_print_usage_with_their_exit_code(string[] args, int expected)
    {
        var error = new StringWriter();
        var output = new StringWriter();
        var (oldError, oldOut) = (Console.Error, Console.Out);
        Console.SetError(error);
        Console.SetOut(output);
        try
        {
            Assert.Equal(expected, await Program.Main(args));
        }
        finally
        {
            Console.SetError(oldError);
            Console.SetOut(oldOut);
        }

        Assert.Contains("usage: shoal-tools", output.ToString() + error.ToString());
    }
}
