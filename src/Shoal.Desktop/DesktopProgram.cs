using System.Globalization;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Embedded;
using Shoal.Desktop.Gallery;
using Shoal.Desktop.Hosting;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Text;
using Shoal.Engine;
using Shoal.Tools.Content;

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
        using var stopSignals = new StopSignals();
        EmbeddedServers? servers = null;
        DataFolderLock? dataLock = null;
        try
        {
            // A window that cannot open is found before anything is built or started for it.
            if (!options.Headless && WindowPrerequisites.FindProblem(new DisplayProbe()) is { } problem)
            {
                error.WriteLine($"shoal: {problem}");
                return ExitCodes.Failure;
            }

            if (!options.Gallery)
            {
                try
                {
                    // The folder first: one in use or one that cannot be written ends here, in one line.
                    dataLock = DataFolderLock.Take(Application.PersistentDataPath);
                    if (options.LuaConsolePort is { } consolePort and > 0)
                    {
                        DataFolderLock.CheckConsolePort(consolePort);
                    }

                    if (options.ScriptsDir is { } scripts)
                    {
                        GeneratedScripts.Refresh(scripts, Application.PersistentDataPath);
                    }

                    servers = StartServers(options, output);
                }
                catch (Exception e) when (e is ContentBuildException or IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.Data.Common.DbException)
                {
                    error.WriteLine($"shoal: {e.Message}");
                    return ExitCodes.Failure;
                }

                if (stopSignals.IsRequested)
                {
                    return ExitCodes.Success;
                }
            }

            return RunHost(options, error, stopSignals);
        }
        finally
        {
            servers?.Dispose();
            dataLock?.Dispose();
        }
    }

    /// <summary>The public key that resource servers' settings documents are checked with when no --content-key is given.</summary>
    public static string ShippedContentKey => Path.Combine(AppContext.BaseDirectory, "content-signing.pub");

    /// <summary>
    /// The sample content's sources, shipped beside the executable: a plain start builds and
    /// serves them.
    /// </summary>
    public static string SampleContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Starts what the game needs and <paramref name="options"/> does not give from outside, and
    /// points the host at the resource server. A resource server named by the environment
    /// (<see cref="ServerDefaults.EnvironmentVariable"/>) counts as one given with --server.
    /// </summary>
    internal static EmbeddedServers StartServers(DesktopOptions options, TextWriter output)
    {
        var external = options.ServerUrl;
        if (external is null && !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerDefaults.EnvironmentVariable)))
        {
            if (options.GameServer is not null)
            {
                throw new ArgumentException($"--game-server cannot be combined with {ServerDefaults.EnvironmentVariable}: the scripts then connect to the game server that the settings document of that server names");
            }

            ServerDefaults.Configure(null);
            external = new Uri(ServerDefaults.BaseUrl);
        }

        var servers = EmbeddedServers.Start(new EmbeddedServersOptions
        {
            ContentSource = SampleContentFolder,
            DataFolder = Application.PersistentDataPath,
            ExternalResourceServer = external,
            ExternalGameServer = options.GameServer,
            Log = output,
        });
        ServerDefaults.Configure(servers.ResourceBaseUrl);
        if (servers.SigningPublicKeyPem is { } embeddedKey)
        {
            // The embedded server's content is built and signed here, with the cache's own key.
            ContentSigning.TrustedKeyPem = embeddedKey;
        }

        return servers;
    }

    private static int RunHost(DesktopOptions options, TextWriter error, StopSignals stopSignals)
    {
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
            void Stop() => host.RequestStop();
            stopSignals.Requested += Stop;
            using var boot = options.ExitAfterBoot ? GameBoot.Watch(host, error) : null;
            try
            {
                var exit = host.Run(() => StartContent(options));
                return boot?.Watch.Finish(exit) ?? exit;
            }
            catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException)
            {
                // The console's port was taken between the check and the start.
                error.WriteLine($"shoal: {e.Message}");
                return ExitCodes.Failure;
            }
            catch (ArgumentException e) when (e.ParamName == "startPage")
            {
                // The player reads the sentence, not the name of the parameter it came through.
                var suffix = $" (Parameter '{e.ParamName}')";
                error.WriteLine($"shoal: {(e.Message.EndsWith(suffix, StringComparison.Ordinal) ? e.Message[..^suffix.Length] : e.Message)}");
                return ExitCodes.Usage;
            }
            finally
            {
                stopSignals.Requested -= Stop;
            }
        }
    }

    private static void StartContent(DesktopOptions options)
    {
        if (options.Gallery)
        {
            WidgetGallery.Open(options.GalleryPage);
        }
        else
        {
            GameBoot.Start();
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
            Shoal.Host.Lua.ScriptSources.Folder = scripts;
        }

        // Script development shows script failures on screen; a player's start never does.
        Shoal.Host.Lua.ScriptErrorOverlay.Enabled = options.ScriptsDir is not null || options.LuaConsolePort is not null;

        if (options.ServerUrl is { } server)
        {
            ServerDefaults.Configure(server.AbsoluteUri);
        }

        // The key a resource server's settings document must be signed with: the one given, else the
        // one shipped beside the executable. The embedded server's own key replaces it (StartServers).
        var keyFile = options.ContentKey ?? (File.Exists(ShippedContentKey) ? ShippedContentKey : null);
        ContentSigning.TrustedKeyPem = keyFile is null ? null : File.ReadAllText(keyFile);
        ContentSigning.AllowUnsigned = options.AllowUnsigned;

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
