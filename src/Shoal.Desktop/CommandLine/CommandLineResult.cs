namespace Shoal.Desktop.CommandLine;

/// <summary>
/// The outcome of reading the command line: either options to run with, or an exit code with
/// what to print (help text on standard output, errors on standard error).
/// </summary>
public sealed class CommandLineResult
{
    /// <summary>The exit code for a bad command line.</summary>
    public const int UsageExitCode = 2;

    private CommandLineResult(DesktopOptions? options, int exitCode, IReadOnlyList<string> errors, string output)
    {
        Options = options;
        ExitCode = exitCode;
        Errors = errors;
        Output = output;
    }

    /// <summary>The options to run with; null when the program should exit with <see cref="ExitCode"/>.</summary>
    public DesktopOptions? Options { get; }

    /// <summary>The exit code to end with when <see cref="Options"/> is null.</summary>
    public int ExitCode { get; }

    /// <summary>What is wrong with the command line, one message a line; empty when it is fine.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>Text for standard output (the help), possibly empty.</summary>
    public string Output { get; }

    internal static CommandLineResult Run(DesktopOptions options) => new(options, 0, [], string.Empty);

    internal static CommandLineResult Exit(int exitCode, string output) => new(null, exitCode, [], output);

    internal static CommandLineResult Fail(IReadOnlyList<string> errors, string usage) => new(null, UsageExitCode, errors, usage);
}
