using System.CommandLine;

namespace Shoal.Tools;

/// <summary>Parses a verb's arguments under a root that names the verb, so its help and errors read "shoal-tools VERB ...".</summary>
internal static class VerbCommand
{
    /// <summary>Runs <paramref name="verb"/> (a command named after the verb) with the arguments after the verb; the exit code.</summary>
    public static Task<int> InvokeAsync(Command verb, string[] args)
    {
        var root = new RootCommand(verb.Description ?? string.Empty) { verb };
        return root.Parse([verb.Name, .. args]).InvokeAsync();
    }
}
