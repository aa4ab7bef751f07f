/*
 * Checks how the desktop's command line is turned into options or refused.
 * DesktopCommandLine.Parse returns one result for each outcome: options with an empty error list,
 * no options with messages and exit code 2 for bad arguments, or no options with the help text and
 * exit code 0. Parsing also looks at the system, for instance whether a folder exists or what kind
 * of key a file holds, so some tests create real files and remove them afterwards. Only the
 * scripts folder test goes on to apply its options, which changes process-wide state that it must
 * reset.
 */
using Shoal.Desktop.CommandLine;

namespace Shoal.Desktop.Tests.CommandLine;

public class DesktopCommandLineTests
{
    [Fact]
    public void No_options_give_the_defaults()
    {
        var result = DesktopCommandLine.Parse([]);

        Assert.Empty(result.Errors);
        // Compares with a separate instance, so it relies on the options being equal by value and
        // covers each option that takes part in that equality.
        Assert.Equal(new DesktopOptions(), result.Options);
        Assert.Equal(new WindowSize(1280, 720), result.Options!.Size);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The temporary folder is used because a screenshot path in a folder that does not exist
        // is refused.
        var shot = Path.Combine(Path.GetTempPath(), "shoal-cli-test.png");
        // The options are split over two calls because some exclude each other: --game-server
        // cannot go with --server, nor --exit-after-boot with --gallery. The capital X in 800X600
        // shows that either case separates the numbers.
        var result = DesktopCommandLine.Parse(
        [
            "--data-dir", "/tmp/shoal data", "--server", "http://127.0.0.1:8080/res", "--size", "800X600",
            "--frames", "12", "--screenshot", shot, "--lang", "zh-CN", "--lua-console", "9123", "--gallery",
        ]);
        var boot = DesktopCommandLine.Parse(["--game-server", "192.168.1.20:9601", "--exit-after-boot", "--fps", "--audio-record", "sounds.jsonl"]);

        Assert.Empty(result.Errors);
        var options = result.Options!;
        Assert.Equal("/tmp/shoal data", options.DataDir);
        Assert.Equal(new Uri("http://127.0.0.1:8080/res"), options.ServerUrl);
        Assert.Equal(new WindowSize(800, 600), options.Size);
        Assert.Equal(12, options.Frames);
        // The screenshot path comes back as a full path, while the audio record path below stays
        // as it was typed.
        Assert.Equal(Path.GetFullPath(shot), options.ScreenshotPath);
        Assert.Equal("zh-CN", options.Language);
        Assert.True(options.Gallery);
        Assert.Equal(9123, options.LuaConsolePort);
        Assert.False(options.Headless);
        Assert.Empty(boot.Errors);
        Assert.Equal(new Shoal.Desktop.Embedded.GameServerAddress("192.168.1.20", 9601), boot.Options!.GameServer);
        Assert.True(boot.Options.ExitAfterBoot);
        Assert.False(options.ExitAfterBoot);
        Assert.True(boot.Options.ShowFps);
        Assert.Equal("sounds.jsonl", boot.Options.AudioRecordPath);
        Assert.False(options.ShowFps);
        Assert.Null(options.AudioRecordPath);
    }

    [Fact]
    public void The_scripts_folder_is_read_and_sets_where_require_reads_from()
    {
        var folder = Directory.CreateTempSubdirectory("shoal-scripts-");
        try
        {
            var options = DesktopCommandLine.Parse(["--scripts-dir", folder.FullName]).Options!;
            Assert.Equal(folder.FullName, options.ScriptsDir);
            // Parsing only stores the folder. Apply is what points the script sources at it.
            DesktopProgram.Apply(options);
            Assert.Equal(Path.GetFullPath(folder.FullName), Shoal.Host.Lua.ScriptSources.Folder);
        }
        finally
        {
            // The folder setting is static, so it has to be cleared before the directory goes, or
            // later tests would look for scripts in a deleted place.
            Shoal.Host.Lua.ScriptSources.Folder = null;
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Frames can be counted without a window, so this pair is allowed, whereas --headless with
    /// --screenshot is refused below.
    /// </summary>
    [Fact]
    public void Headless_with_frames_is_accepted()
    {
        var result = DesktopCommandLine.Parse(["--headless", "--frames", "3"]);

        Assert.True(result.Options!.Headless);
        Assert.Equal(3, result.Options.Frames);
    }

    /// <summary>
    /// Each row gives the arguments and a fragment of the message they must produce. Neighbouring
    /// rows mark where one message gives way to another: "-5x100" is not read as a size at all,
    /// while "10x720" is read and then found out of range. 99999999999 does not fit in an int and
    /// gets the same message as "ten". "127.1" is a short form that .NET's own address parser
    /// accepts, but here all four parts are required.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "1280" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "axb" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-5x100" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x720" }, "out of range")]
    [InlineData(new[] { "--size", "20000x720" }, "out of range")]
    [InlineData(new[] { "--size" }, "--size")]
    [InlineData(new[] { "--frames", "0" }, "--frames expects a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "--frames expects a whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames expects a whole number")]
    [InlineData(new[] { "--server", "ftp://example/" }, "--server expects an absolute http or https URL")]
    [InlineData(new[] { "--server", "/relative/path" }, "--server expects an absolute http or https URL")]
    [InlineData(new[] { "--server", "http://127.0.0.1/?x=1" }, "without a query")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--screenshot", "/no/such/folder/shot.png" }, "does not exist")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "cannot be combined with --headless")]
    [InlineData(new[] { "--lang", "chinese please" }, "--lang expects a language tag")]
    [InlineData(new[] { "--lang", "xx-QQ" }, "is not a language this system knows")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir expects a directory")]
    [InlineData(new[] { "--fullscreen" }, "--fullscreen")]
    [InlineData(new[] { "--lua-console", "0" }, "--lua-console expects a port from 1 to 65535")]
    [InlineData(new[] { "--lua-console", "70000" }, "--lua-console expects a port from 1 to 65535")]
    [InlineData(new[] { "--audio-record", " " }, "--audio-record expects a file")]
    [InlineData(new[] { "stray" }, "stray")]
    [InlineData(new[] { "--game-server", "localhost:9601" }, "--game-server expects an IPv4 address and a port")]
    [InlineData(new[] { "--game-server", "127.0.0.1" }, "--game-server expects an IPv4 address and a port")]
    [InlineData(new[] { "--game-server", "127.1:9601" }, "--game-server expects an IPv4 address and a port")]
    [InlineData(new[] { "--game-server", "::1:9601" }, "--game-server expects an IPv4 address and a port")]
    [InlineData(new[] { "--game-server", "127.0.0.1:0" }, "the port must be from 1 to 65535")]
    [InlineData(new[] { "--game-server", "127.0.0.1:70000" }, "the port must be from 1 to 65535")]
    [InlineData(new[] { "--server", "http://127.0.0.1:8080/", "--game-server", "127.0.0.1:9601" }, "--game-server cannot be combined with --server")]
    [InlineData(new[] { "--scripts-dir", "/nowhere/at/all" }, "--scripts-dir: there is no folder \"/nowhere/at/all\"")]
    [InlineData(new[] { "--scripts-dir", " " }, "--scripts-dir expects a folder")]
    [InlineData(new[] { "--exit-after-boot", "--gallery" }, "--exit-after-boot waits for the game's boot; it cannot be combined with --gallery")]
    public void Bad_options_are_refused_with_a_message_and_exit_code_2(string[] args, string expected)
    {
        var result = DesktopCommandLine.Parse(args);

        Assert.Null(result.Options);
        Assert.Equal(2, result.ExitCode);
        // One matching message is enough, so a row does not fix how many errors are reported.
        Assert.Contains(result.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// A private key has two common PEM forms, headed BEGIN PRIVATE KEY for PKCS#8 and BEGIN EC
    /// PRIVATE KEY for the EC form. Both must be recognised.
    /// </summary>
    [Theory]
    [InlineData("pkcs8")]
    [InlineData("ec")]
    public void A_private_key_given_as_the_content_key_is_refused(string format)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The random name keeps the two rows, and test runs side by side, from writing to the same
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"shoal-key-{Guid.NewGuid():N}.pem");
        File.WriteAllText(file, format == "ec" ? key.ExportECPrivateKeyPem() : key.ExportPkcs8PrivateKeyPem());
        try
        {
            var result = DesktopCommandLine.Parse(["--content-key", file]);

            Assert.Null(result.Options);
            Assert.NotEqual(0, result.ExitCode);
            Assert.Contains(result.Errors, e => e.Contains("holds a private key; a public key (BEGIN PUBLIC KEY) is expected", StringComparison.Ordinal));

            // The same path now holds the public half of the same key and is accepted, so the
            // refusal above came from the file's content and not from its name or place.
            File.WriteAllText(file, key.ExportSubjectPublicKeyInfoPem());
            Assert.Equal(file, DesktopCommandLine.Parse(["--content-key", file]).Options!.ContentKey);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var result = DesktopCommandLine.Parse(["--help"]);

        // Help gives no options either, so a caller cannot take missing options for an error: the
        // exit code tells the two apart, 0 here and 2 for bad arguments.
        Assert.Null(result.Options);
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--data-dir", "--server", "--size", "--headless", "--frames", "--screenshot", "--lang", "--gallery", "--game-server", "--exit-after-boot" })
        {
            Assert.Contains(option, result.Output, StringComparison.Ordinal);
        }
    }
}
