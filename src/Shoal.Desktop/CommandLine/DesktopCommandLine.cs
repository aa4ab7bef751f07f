/*
 * Turns the argument list into either options to run with or an exit code and the text that goes
 * with it. Parse declares the options, each with a parser where its value needs checking, and
 * lists them in one root command whose validator checks combinations. The parsers record a message
 * on the argument result instead of throwing, so several mistakes can be reported together. Parse
 * then looks at the outcome in a fixed order: errors first, then help and the library's other
 * built-in actions, and only then the option values. Nothing is printed here, because even help
 * text is captured into a string for the caller.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;
using Shoal.Desktop.Embedded;

namespace Shoal.Desktop.CommandLine;

/// <summary>
/// The desktop executable's command line. Every bad option gets a message that names it and
/// says what was expected; the caller prints the messages and exits with
/// <see cref="CommandLineResult.UsageExitCode"/>.
/// </summary>
public static partial class DesktopCommandLine
{
    /// <summary>Reads <paramref name="args"/>; never throws for bad input.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        // Only emptiness is checked, so a directory that does not exist yet is accepted.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The persistent data directory (installed modules, packages, settings).",
            HelpName = "DIR",
            CustomParser = r => NonEmpty(r, "--data-dir", "a directory"),
        };
        var server = new Option<Uri?>("--server")
        {
            Description = "A resource server to boot from instead of the embedded one (nothing is then built or started), for example http://127.0.0.1:8080/.",
            HelpName = "URL",
            CustomParser = ParseServer,
        };
        var gameServer = new Option<GameServerAddress?>("--game-server")
        {
            Description = "The game server the scripts connect to, for example 127.0.0.1:9601, instead of the embedded one.",
            HelpName = "HOST:PORT",
            CustomParser = ParseGameServer,
        };
        // The default factory supplies a size when the option is absent, so the value needs no
        // null case, unlike the options whose absence reads as null.
        var size = new Option<WindowSize>("--size")
        {
            Description = "The window's size in pixels (default 1280x720).",
            HelpName = "WxH",
            DefaultValueFactory = _ => WindowSize.Default,
            CustomParser = ParseSize,
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the frame loop without a window, display or audio device.",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames.",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write the last frame to FILE as PNG.",
            HelpName = "FILE",
            CustomParser = ParseScreenshot,
        };
        var lang = new Option<string?>("--lang")
        {
            Description = "The language to show, for example zh-CN or en.",
            HelpName = "LANG",
            CustomParser = ParseLanguage,
        };
        // The page may be left out, so a null value can mean either no option or an option without
        // a page. Presence is therefore read separately from the value when the options are built:
        // "--gallery" alone gives Gallery true and GalleryPage null.
        var gallery = new Option<string?>("--gallery")
        {
            Description = "Open the widget gallery (one screen per UI component and tween), at PAGE when given.",
            HelpName = "PAGE",
            Arity = ArgumentArity.ZeroOrOne,
        };

        var exitAfterBoot = new Option<bool>("--exit-after-boot")
        {
            Description = "Exit 0 once the lobby's main script has run and the boot window has closed; exit 1, with the dialog's text on standard error, when the boot ends in an error dialog.",
        };

        var luaConsole = new Option<int?>("--lua-console")
        {
            Description = "Open the development Lua console on 127.0.0.1:PORT (off by default).",
            HelpName = "PORT",
            CustomParser = ParsePort,
        };

        var contentKey = new Option<string?>("--content-key")
        {
            Description = "The public key (PEM) that the settings document of --server must be signed with (default: content-signing.pub beside the executable; the content build says where its key is).",
            HelpName = "FILE",
            CustomParser = r =>
            {
                // The checks below run from general to specific and stop at the first failure, so
                // a bad file gets one message. A null from NonEmpty has already been reported,
                // which is why each check tests for it first.
                var file = NonEmpty(r, "--content-key", "a public key file");
                if (file is not null && !File.Exists(file))
                {
                    r.AddError($"--content-key: there is no file \"{file}\"");
                    return null;
                }

                // This has to come before the public key test: ECDSA's PEM import also accepts an
                // unencrypted private key, so that test alone would let one through.
                if (file is not null && HoldsPrivateKey(file))
                {
                    // The signing key stays with whoever builds the content; a copy beside the game would let anyone sign.
                    r.AddError($"--content-key: \"{file}\" holds a private key; a public key (BEGIN PUBLIC KEY) is expected, and the private key must not be kept beside the game");
                    return null;
                }

                // A file that exists but cannot be read is refused here as well, since both
                // helpers answer false when reading fails.
                if (file is not null && !IsPublicKey(file))
                {
                    r.AddError($"--content-key: \"{file}\" does not hold a PEM public key (BEGIN PUBLIC KEY) of ECDSA");
                    return null;
                }

                return file;
            },
        };

        var allowUnsigned = new Option<bool>("--allow-unsigned")
        {
            Description = "Boot from a --server whose settings document is not signed (the window's title says so). Never for a server you do not control.",
        };

        var scriptsDir = new Option<string?>("--scripts-dir")
        {
            Description = "Read the game's Lua scripts from plain .lua files under DIR (a content source folder such as content/modules) instead of the script packages; F5 restarts the game with the current sources.",
            HelpName = "DIR",
            CustomParser = r =>
            {
                var folder = NonEmpty(r, "--scripts-dir", "a folder");
                if (folder is not null && !Directory.Exists(folder))
                {
                    r.AddError($"--scripts-dir: there is no folder \"{folder}\"");
                    return null;
                }

                // The path is returned as typed, so a relative folder stays relative to the
                // current directory.
                return folder;
            },
        };

        var fps = new Option<bool>("--fps")
        {
            Description = "Show the frame-rate meter in the top-left corner (a development aid; off by default).",
        };

        var audioRecord = new Option<string?>("--audio-record")
        {
            Description = "Play no sound; write what would be played (one JSON object per line: clip, volume, mute, start, stop) to FILE.",
            HelpName = "FILE",
            CustomParser = r => NonEmpty(r, "--audio-record", "a file"),
        };

        // An option is recognised only if it is in this list. A new one needs three steps: its
        // declaration above, its entry here and its copy into DesktopOptions at the end.
        var root = new RootCommand("Shoal, the desktop host of the fish-shooting game.")
        {
            dataDir, server, gameServer, size, headless, frames, screenshot, lang, gallery, luaConsole, scriptsDir, exitAfterBoot,
            fps, audioRecord, contentKey, allowUnsigned,
        };
        // Rules about a single value live in that option's parser; rules between options live
        // here, where the whole command can be seen.
        root.Validators.Add(command =>
        {
            // The switch is judged by its value and the other option by its presence: "--headless
            // false --screenshot a.png" passes. The Implicit test rules out both an absent option
            // (null) and a result the library made up from a default.
            if (command.GetValue(headless) && command.GetResult(screenshot) is { Implicit: false })
            {
                command.AddError("--screenshot needs a window to draw; it cannot be combined with --headless");
            }

            if (command.GetValue(exitAfterBoot) && command.GetResult(gallery) is { Implicit: false })
            {
                command.AddError("--exit-after-boot waits for the game's boot; it cannot be combined with --gallery");
            }

            // Both are judged by presence alone, so the conflict is found without asking for
            // either parsed value.
            if (command.GetResult(server) is { Implicit: false } && command.GetResult(gameServer) is { Implicit: false })
            {
                command.AddError("--game-server cannot be combined with --server: the scripts then connect to the game server that the settings document of that server names");
            }
        });

        var result = root.Parse(args);
        // This comes before the action tests because the library can attach an error-reporting
        // action of its own to a failed parse, which would otherwise be invoked below. It also
        // means the placeholder values that parsers return after an error are not read into
        // options.
        if (result.Errors.Count > 0)
        {
            // Identical messages are merged, keeping the order of first appearance. The hint
            // travels as the result's output text, apart from the errors.
            return CommandLineResult.Fail(
                result.Errors.Select(e => e.Message).Distinct().ToList(),
                "Run with --help to see the options.");
        }

        if (result.Action is HelpAction)
        {
            var output = new StringWriter(CultureInfo.InvariantCulture);
            // Both writers are the same, so whatever the library prints lands in one string in the
            // order it was written, and nothing reaches the console from here.
            var exit = result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return CommandLineResult.Exit(exit, output.ToString());
        }

        // The root command has no action of its own, so an ordinary command line leaves this null
        // and goes on to the options.
        if (result.Action is not null)
        {
            // --version and the completion directives: let the library answer them.
            var output = new StringWriter(CultureInfo.InvariantCulture);
            var exit = result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return CommandLineResult.Exit(exit, output.ToString());
        }

        // Options not given come out as null or false, except Size, which takes its default. An
        // empty argument list is therefore valid and yields a windowed run at the default size.
        return CommandLineResult.Run(new DesktopOptions
        {
            DataDir = result.GetValue(dataDir),
            ServerUrl = result.GetValue(server),
            GameServer = result.GetValue(gameServer),
            Size = result.GetValue(size),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            Language = result.GetValue(lang),
            Gallery = result.GetResult(gallery) is { Implicit: false },
            GalleryPage = result.GetValue(gallery),
            LuaConsolePort = result.GetValue(luaConsole),
            ScriptsDir = result.GetValue(scriptsDir),
            ExitAfterBoot = result.GetValue(exitAfterBoot),
            ShowFps = result.GetValue(fps),
            AudioRecordPath = result.GetValue(audioRecord),
            ContentKey = result.GetValue(contentKey),
            AllowUnsigned = result.GetValue(allowUnsigned),
        });
    }

    /// <summary>
    /// Looks for the tail shared by PEM private key labels, so "BEGIN PRIVATE KEY", "BEGIN EC
    /// PRIVATE KEY" and "BEGIN ENCRYPTED PRIVATE KEY" all match. A read failure gives false, which
    /// here means "not found" and leaves the refusal to IsPublicKey.
    /// </summary>
    private static bool HoldsPrivateKey(string file)
    {
        try
        {
            return File.ReadAllText(file).Contains("PRIVATE KEY-----", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tests the file by importing it, so text with the right label but a broken body, or a key of
    /// another algorithm, also fails. The key object is thrown away; only the path is kept as the
    /// option's value.
    /// </summary>
    private static bool IsPublicKey(string file)
    {
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(file));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the option's single value untrimmed, or null after recording an error. Callers must
    /// treat null as already reported and return without adding a second message. Anything but
    /// exactly one token counts as empty, as does a value of only spaces.
    /// </summary>
    private static string? NonEmpty(ArgumentResult r, string option, string what)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            r.AddError($"{option} expects {what}; got an empty value");
            return null;
        }

        return text;
    }

    private static Uri? ParseServer(ArgumentResult r)
    {
        var text = NonEmpty(r, "--server", "an http or https URL");
        if (text is null)
        {
            return null;
        }

        // The scheme test matters even after a successful parse: "localhost:8080" is a valid
        // absolute URI whose scheme is "localhost", so it is refused here.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            r.AddError($"--server expects an absolute http or https URL, for example http://127.0.0.1:8080/; got \"{text}\"");
            return null;
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            r.AddError($"--server expects a base URL without a query or fragment; got \"{text}\"");
            return null;
        }

        return uri;
    }

    private static GameServerAddress? ParseGameServer(ArgumentResult r)
    {
        var text = NonEmpty(r, "--game-server", "an IPv4 address and a port");
        if (text is null)
        {
            return null;
        }

        if (!GameServerAddress.TryParse(text, out var address, out var error))
        {
            // The address parser words its own message, which is passed on unchanged.
            r.AddError(error);
            return null;
        }

        return address;
    }

    private static WindowSize ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        if (!WindowSize.TryParse(text, out var value, out var error))
        {
            r.AddError(error);
        }

        // After a failure this value is only a placeholder, since the recorded error keeps Parse
        // from reading it.
        return value;
    }

    private static int? ParsePort(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // NumberStyles.None admits digits only, so "+80", "-1" and " 80" fail to parse. "70000"
        // parses but is out of range, and a number too large for an int fails in TryParse; all get
        // the same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            r.AddError($"--lua-console expects a port from 1 to 65535; got \"{text}\"");
            return null;
        }

        return port;
    }

    private static int? ParseFrames(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Empty;
        // Zero is refused, so a limit that is present is at least 1. "2147483648" overflows an int
        // and is refused too, which is why the message names the upper bound.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            r.AddError($"--frames expects a whole number of frames from 1 to {int.MaxValue}; got \"{text}\"");
            return null;
        }

        return count;
    }

    private static string? ParseScreenshot(ArgumentResult r)
    {
        var text = NonEmpty(r, "--screenshot", "a PNG file name");
        if (text is null)
        {
            return null;
        }

        // Letter case is ignored, so "shot.PNG" is accepted.
        if (!string.Equals(Path.GetExtension(text), ".png", StringComparison.OrdinalIgnoreCase))
        {
            r.AddError($"--screenshot writes PNG: the file name must end in .png; got \"{text}\"");
            return null;
        }

        string full;
        try
        {
            // The name is resolved against the current directory now, and the full path is what
            // the option returns, so a later change of directory does not move the picture.
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            r.AddError($"--screenshot: \"{text}\" is not a usable file name ({e.Message})");
            return null;
        }

        var folder = Path.GetDirectoryName(full);
        // The folder must already exist; checking it now reports a mistyped path before the run
        // instead of when the last frame is written.
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            r.AddError($"--screenshot: the folder \"{folder}\" does not exist");
            return null;
        }

        // A folder can itself be called "shots.png" and pass the extension test. An existing file
        // of that name is not refused.
        if (Directory.Exists(full))
        {
            r.AddError($"--screenshot: \"{text}\" is a folder, not a file");
            return null;
        }

        return full;
    }

    private static string? ParseLanguage(ArgumentResult r)
    {
        var text = NonEmpty(r, "--lang", "a language tag");
        if (text is null)
        {
            return null;
        }

        // Checks the shape only; whether the language is known is asked next, so a malformed tag
        // and an unknown language get different messages.
        if (!LanguageTag().IsMatch(text))
        {
            r.AddError($"--lang expects a language tag such as en, zh-CN or zh-Hant-TW; got \"{text}\"");
            return null;
        }

        if (Shoal.Engine.LanguageMapping.FromCultureName(text) == Shoal.Engine.Language.Unknown)
        {
            r.AddError($"--lang: \"{text}\" is not a language this system knows");
            return null;
        }

        // The tag is returned as typed, so "zh_CN" keeps its underscore.
        return text;
    }

    /// <summary>
    /// Two or three letters, then any number of parts of two to eight letters or digits, each after
    /// a hyphen or underscore. "zh-Hant-TW" matches as "zh", "-Hant", "-TW"; "english" fails
    /// because its first part is too long.
    /// </summary>
    [GeneratedRegex("^[A-Za-z]{2,3}([-_][A-Za-z0-9]{2,8})*$")]
    private static partial Regex LanguageTag();
}
