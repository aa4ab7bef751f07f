namespace Shoal.Tools.Tests;

/// <summary>Runs the tools' entry point in this process with its standard output and error captured.</summary>
internal static class ToolRun
{
    /// <summary>The exit code of <c>shoal-tools <paramref name="args"/></c> and what it wrote.</summary>
    public static async Task<(int Code, string Output, string Error)> MainAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var code = await Program.Main(args);
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
