using System.Globalization;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Gallery;
using Shoal.Desktop.Hosting;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Text;
using Shoal.Engine;

namespace Shoal.Desktop;

/// <summary>Reads the command line, picks the host and runs it; the exit code says how it ended.</summary>
public static class DesktopProgram
{
    /// <summary>Runs with <paramref name="args"/>, writing messages to the given writers.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = DesktopCommandLine.Parse(args);
        if (parsed.Options is not { } options)
        {
            foreach (var message in parsed.Errors)
            {
                error.WriteLine($"shoal: {message}");
            }

            (parsed.Errors.Count > 0 ? error : output).Write(parsed.Output);
            return parsed.ExitCode;
        }

        Apply(options);
        AppHost host;
        try
        {
            host = options.Headless ? new HeadlessHost(options) : new DesktopHost(options);
        }
        catch (Exception e) when (e is DisplayUnavailableException or FontLoadException)
        {
            error.WriteLine($"shoal: {e.Message}");
            return ExitCodes.Failure;
        }

        using (host)
        {
            try
            {
                // The boot sequence is not part of this executable yet: with or without --gallery it opens the gallery.
                return host.Run(() => WidgetGallery.Open(options.GalleryPage));
            }
            catch (ArgumentException e) when (e.ParamName == "startPage")
            {
                error.WriteLine($"shoal: {e.Message}");
                return ExitCodes.Usage;
            }
        }
    }

    /// <summary>Hands the options that configure the engine and host to them, before anything reads them.</summary>
    internal static void Apply(DesktopOptions options)
    {
        if (options.DataDir is { } dataDir)
        {
            Application.PersistentDataPath = dataDir;
        }

        if (options.ScriptsDir is { } scripts)
        {
            HotPatch.ScriptSources.Folder = scripts;
        }

        if (options.ServerUrl is { } server)
        {
            Game.ServerDefaults.Configure(server.AbsoluteUri);
        }

        if (options.Language is { } tag)
        {
            // The command line's language stands in for the system's, and its culture for the interface's.
            Application.SystemLanguage = LanguageMapping.FromCultureName(tag);
            try
            {
                var culture = CultureInfo.GetCultureInfo(tag.Replace('_', '-'));
                CultureInfo.DefaultThreadCurrentUICulture = culture;
                CultureInfo.CurrentUICulture = culture;
            }
            catch (CultureNotFoundException)
            {
                // The language is set; the culture only shapes number and date formats.
            }
        }
    }
}
