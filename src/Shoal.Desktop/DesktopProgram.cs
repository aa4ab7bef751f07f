using Shoal.Desktop.CommandLine;

namespace Shoal.Desktop;

/// <summary>Reads the command line and runs the desktop; the exit code says how it ended.</summary>
public static class DesktopProgram
{
    /// <summary>Runs with <paramref name="args"/>, writing messages to the given writers.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = DesktopCommandLine.Parse(args);
        if (parsed.Options is null)
        {
            foreach (var message in parsed.Errors)
            {
                error.WriteLine($"shoal: {message}");
            }

            (parsed.Errors.Count > 0 ? error : output).Write(parsed.Output);
            return parsed.ExitCode;
        }

        return 0;
    }
}
