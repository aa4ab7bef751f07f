using System.Diagnostics;

namespace Shoal.Testing;

/// <summary>
/// Starts a child process that a test may stop with SIGINT. A shell starts a background command
/// (<c>dotnet test ... &amp;</c>) with SIGINT ignored, the ignore passes through every exec down
/// to the test's own children, and the .NET runtime leaves an inherited ignored SIGINT ignored,
/// as a program started in the background should. The child is therefore started through
/// <c>env --default-signal=INT</c>, which puts SIGINT back to its default and then execs the
/// program in its place (same process id), as if it had been started from a terminal.
/// </summary>
public static class InterruptibleStart
{
    private const string Env = "/usr/bin/env";

    /// <summary>A start of <paramref name="executable"/> with SIGINT at its default; add the program's arguments to its argument list.</summary>
    public static ProcessStartInfo Of(string executable)
    {
        var start = new ProcessStartInfo(Env);
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add(executable);
        return start;
    }
}
