/*
 * Parses the command line of the content build, opens the signing key, runs ContentBuilder and
 * turns the outcome into an exit code. RunAsync declares the arguments and hands the parse result
 * to an action that settles the script key first, then the signing key, so a bad key ends the run
 * before any content is read. The private Build method then runs the builder with one of two
 * progress receivers, which differ only in how they show a step. Results and progress go to
 * standard output or the live display, errors and warnings to standard error.
 */
using System.CommandLine;
using Spectre.Console;

namespace Shoal.Tools.Content;

/// <summary>
/// <c>shoal-tools content build &lt;content dir&gt; &lt;out dir&gt; [--script-key N] [--key FILE]</c>: builds
/// content sources into a folder that any static HTTP server can serve, the settings document
/// signed with the private key FILE (without one, a development key beside the output folder,
/// made on first use; the message says where). Exit code 0 on success, 1 when the sources or the
/// key have a problem (the message names the file), 2 for a bad command line.
/// </summary>
public static class ContentCommand
{
    /// <summary>Runs the verb with the arguments after "content"; the exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var source = new Argument<DirectoryInfo>("content dir") { Description = "The content sources (layout: content/README.md)." };
        var output = new Argument<DirectoryInfo>("out dir") { Description = "The folder to build into; the server serves it as its root." };
        var key = new Option<string?>("--script-key")
        {
            Description = $"Initial key of the script cipher (decimal or 0x hex); default: ${ScriptCryptography.ScriptKeyEnvironmentVariable}, else 0x{ScriptCryptography.DefaultScriptPackageKey:X4}.",
        };
        var signingKey = new Option<FileInfo?>("--key")
        {
            Description = "The private key (PEM) the settings document is signed with; default: a development key beside the out dir (<out dir>-signing.key), made when missing.",
        };
        var build = new Command("build", "Build content sources into the resource server's layout.") { source, output, key, signingKey };
        build.SetAction(result =>
        {
            // Starts from the configured key. Without --script-key the && stops at its left side,
            // so TryParseKey never runs and this value stays; with the option, the out argument
            // replaces it.
            var scriptKey = ScriptCryptography.ScriptPackageKey;
            if (result.GetValue(key) is { } text && !ScriptCryptography.TryParseKey(text, out scriptKey))
            {
                Console.Error.WriteLine($"shoal-tools content build: --script-key \"{text}\" is not a 16-bit number");
                return 2;
            }

            var outputFolder = result.GetValue(output)!.FullName;
            System.Security.Cryptography.ECDsa signing;
            try
            {
                signing = SigningKeyFile.Open(result.GetValue(signingKey)?.FullName, outputFolder, Console.Out);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }

            // The builder signs with this key while Build runs. Build is synchronous, so the key
            // is disposed only after the signing is over.
            using (signing)
            {
                return Build(result.GetValue(source)!.FullName, outputFolder, scriptKey, signing);
            }
        });

        var command = new Command("content", "Content tool chain.") { build };
        return await VerbCommand.InvokeAsync(command, args);
    }

    private static int Build(string source, string output, ushort scriptKey, System.Security.Cryptography.ECDsa signingKey)
    {
        try
        {
            ContentBuildResult result;
            // A live bar redraws itself with terminal control sequences, which would clutter a log
            // or pipe, so those get plain lines.
            if (Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive)
            {
                result = new ContentBuilder(source, output) { ScriptKey = scriptKey, SigningKey = signingKey, Progress = new LineProgress() }.Build();
            }
            else
            {
                // Start runs the callback to its end and returns its result, so the bar is
                // finished before the warnings and the summary are printed.
                result = AnsiConsole.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
                    .Start(context =>
                    {
                        var task = context.AddTask("content build");
                        return new ContentBuilder(source, output) { ScriptKey = scriptKey, SigningKey = signingKey, Progress = new BarProgress(task) }.Build();
                    });
            }

            // Warnings leave the exit code at 0.
            foreach (var warning in result.Warnings)
            {
                Console.Error.WriteLine($"warning: {warning}");
            }

            Console.WriteLine($"built {output}: {result.Written.Count} written, {result.Unchanged.Count} unchanged, {result.Deleted.Count} deleted");
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private sealed class LineProgress : IContentBuildProgress
    {
        public void Report(string what, int done, int total) => Console.WriteLine($"[{done}/{total}] {what}");
    }

    private sealed class BarProgress(ProgressTask task) : IContentBuildProgress
    {
        public void Report(string what, int done, int total)
        {
            // The maximum goes first because a new task has a maximum of 100 and caps its value
            // there: step 120 of 150 would otherwise be cut to 100.
            task.MaxValue = total;
            task.Value = done;
            // Descriptions are parsed as markup, so a square bracket in the step's text must be
            // doubled to be shown as it is.
            task.Description = Markup.Escape(what);
        }
    }
}
