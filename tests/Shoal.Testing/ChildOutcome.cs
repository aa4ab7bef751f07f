namespace Shoal.Testing;

/// <summary>How a child process of a test ended: its exit code (-1 when it was killed), its output and whether the wait ran out.</summary>
public sealed record ChildOutcome(int ExitCode, string Output, string Error, bool TimedOut)
{
    /// <summary>The output's lines that are not blank, trimmed.</summary>
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <inheritdoc />
    public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (killed after the timeout)" : string.Empty)}\n{Output}\n{Error}";
}
