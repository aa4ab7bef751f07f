/*
 * Starts the built desktop executable in child processes and judges it from outside, by its exit
 * code, its output, the files in its data folder and the requests a content server saw.
 * ContentCache builds the signed site and the public key that is passed as --content-key, and the
 * site is served by a StaticResourceServer in the test or by nginx. Several tests boot twice on
 * one data folder: the first start installs, then the site is changed or left alone, and the
 * second start shows what is fetched, kept or refused. The last test opens a real window and
 * inspects a screenshot.
 */
using System.Collections.Concurrent;
using Shoal.Desktop.Embedded;
using Shoal.Desktop.Tests.Support;
using Shoal.Tools.Serve;

namespace Shoal.Desktop.Tests;

/// <summary>The game booted by the built executable, as a person or CI starts it.</summary>
[Shoal.Testing.ParallelTestClass("the executable in child processes of its own, each with its own temporary data folder and ports taken as port 0; the servers it starts itself serve its own built folder")]
public class BootTests
{
    /// <summary>
    /// The limit for one child process, not for a whole test: a test with three starts can spend
    /// three times this long in them.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// A null value means that the child is to run without that variable. SHOAL_SERVER is listed
    /// beside the display variables because a value inherited from the developer's shell could
    /// point a start without --server at some other content.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
        ["SHOAL_SERVER"] = null,
    };

    [Fact]
    public async Task A_fresh_data_folder_installs_the_lobby_and_boots_and_a_second_start_downloads_no_content()
    {
        var data = Directory.CreateTempSubdirectory("shoal-boot-");
        var cache = EmbeddedServersOptions.CacheFolderOf(data.FullName);
        try
        {
            // With no --server given, the executable builds the content itself and serves it,
            // which fills the cache folder that the second half of the test serves again.
            var first = ChildProcess.RunDesktop(["--headless", "--exit-after-boot", "--data-dir", data.FullName], NoDisplay, Patience);

            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Error}");
            foreach (var file in new[] { "languages.pkg", "tables.pkg", "lobby/version.json", "lobby/scripts.bytes", "lobby/common.bundle", "lobby/ui.bundle" })
            {
                Assert.True(File.Exists(Path.Combine(data.FullName, file)), $"{file} was not installed");
            }

            // The same content from a server of the test's, which lists what the second start asks for.
            var requests = new ConcurrentQueue<string>();
            await using var server = new StaticResourceServer(Path.Combine(cache, ContentCache.SiteFolderName));
            // The handler is added before the server starts, so that no request is missed, and it
            // writes to a concurrent queue because requests can be handled on other threads than
            // the test's.
            server.OnRequest += entry => requests.Enqueue($"{entry.Method} {entry.Path} {entry.StatusCode}");
            await server.StartAsync();

            var second = ChildProcess.RunDesktop(["--headless", "--exit-after-boot", "--server", server.BaseUrl, "--content-key", Path.Combine(cache, "signing.pub"), "--data-dir", data.FullName], NoDisplay, Patience);

            Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
            // Shows that the second start did ask this server. Without it the next check would
            // also pass on an empty list, since Assert.All accepts one.
            Assert.Contains("GET /res/appsettings/android.txt 200", requests);
            // Entries read "METHOD PATH STATUS", so the space in the pattern ties the extension to
            // the end of the path.
            Assert.All(requests, r => Assert.DoesNotMatch(@"\.(bundle|pkg|bytes) ", r));
        }
        finally
        {
            data.Delete(recursive: true);
            // The cache lies beside the data folder, not inside it, and needs its own delete. It
            // is missing if the first start failed before creating it.
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }

    [Fact]
    public async Task A_newer_lobby_on_the_server_is_fetched_file_by_file_only_where_it_changed()
    {
        using var temp = new Embedded.TempContent();
        var cache = new ContentCache(temp.Source, Path.Combine(temp.Root, "built"));
        cache.EnsureBuilt(TextWriter.Null);
        var requests = new ConcurrentQueue<string>();
        await using var server = new StaticResourceServer(cache.SiteFolder);
        server.OnRequest += entry => requests.Enqueue(entry.Path);
        await server.StartAsync();
        // Both starts use these same arguments, so the second finds the first one's install and
        // the rebuilt site at the same address with the same key.
        string[] args = ["--headless", "--exit-after-boot", "--server", server.BaseUrl, "--content-key", cache.PublicKeyPath, "--data-dir", temp.DataFolder];
        var first = ChildProcess.RunDesktop(args, NoDisplay, Patience);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Error}");
        // Kept to show at the end that the unchanged bundle was not written again, which comparing
        // its bytes could not show.
        var installedBundle = File.GetLastWriteTimeUtc(Path.Combine(temp.DataFolder, "lobby", "common.bundle"));

        // A script changes: the new build differs in the lobby's script package only.
        File.AppendAllText(Path.Combine(temp.Source, "modules", "Lobby", "Scripts", "Main.lua"), "\n-- a newer lobby\n");
        var rebuilt = cache.EnsureBuilt(TextWriter.Null);
        // One changed script touches four files: the script package, the lobby manifest that
        // describes it, the settings document and that document's signature. A bundle in this list
        // would mean that the build rewrites unchanged content.
        Assert.Equal(["res/appsettings/android.txt", "res/appsettings/android.txt.sig", "res/assetbundles/android/lobby/scripts.bytes", "res/assetbundles/android/lobby/version.json"], rebuilt.Build!.Written.Order());
        // Drops the first boot's requests, which covered the whole install, so that the list below
        // belongs to the second start alone.
        requests.Clear();

        var second = ChildProcess.RunDesktop(args, NoDisplay, Patience);

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
        // Distinct folds repeated requests for one path: the check is about which files are asked
        // for, not how often.
        Assert.Equal(
            ["/res/appsettings/android.txt", "/res/appsettings/android.txt.sig", "/res/assetbundles/android/lobby/scripts.bytes", "/res/assetbundles/android/lobby/version.json"],
            requests.Distinct().Order());
        Assert.Equal(File.ReadAllBytes(Path.Combine(cache.SiteFolder, "res/assetbundles/android/lobby/scripts.bytes")), File.ReadAllBytes(Path.Combine(temp.DataFolder, "lobby", "scripts.bytes")));
        // The new script package arrived, while the bundle still carries the write time of the
        // first install.
        Assert.Equal(installedBundle, File.GetLastWriteTimeUtc(Path.Combine(temp.DataFolder, "lobby", "common.bundle")));
    }

    [Fact]
    public void The_whole_boot_runs_against_nginx_serving_the_built_content()
    {
        using var sample = new BuiltSample("shoal-boot-nginx-");
        using var nginx = Shoal.Testing.NginxServer.Start(sample.Cache.SiteFolder);
        var data = sample.DataFolder;
        var args = sample.BootArgs(nginx.BaseUrl);

        var first = ChildProcess.RunDesktop(args, NoDisplay, Patience);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Error}");
        // The log keeps growing over both starts; this count marks where the second one begins.
        var firstRequests = nginx.AccessLog.Count;
        // A log line starts with the path and a space, so the space after the file name keeps a
        // longer name from matching, and the status is looked for between spaces.
        Assert.Contains(nginx.AccessLog, line => line.StartsWith("/res/appsettings/android.txt.sig ", StringComparison.Ordinal) && line.Contains(" 200 ", StringComparison.Ordinal));
        // 206 is Partial Content: the bundle is fetched with range requests, which nginx has to
        // honour.
        Assert.Contains(nginx.AccessLog, line => line.StartsWith("/res/assetbundles/android/lobby/common.bundle ", StringComparison.Ordinal) && line.Contains(" 206 ", StringComparison.Ordinal));
        Assert.False(Directory.Exists(EmbeddedServersOptions.CacheFolderOf(data)), "an external server must not start the content build");

        var second = ChildProcess.RunDesktop(args, NoDisplay, Patience);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
        var later = nginx.AccessLog.Skip(firstRequests).ToList();
        // The settings document is asked for even when nothing has changed. It also keeps the
        // check below from passing on an empty list.
        Assert.Contains(later, line => line.StartsWith("/res/appsettings/android.txt ", StringComparison.Ordinal));
        Assert.All(later, line => Assert.DoesNotMatch(@"^\S+\.(bundle|pkg|bytes) ", line));
    }

    /// <summary>
    /// The first text of a row is also the case label in the test's switch, so the two must match
    /// exactly. A row that matches no label leaves the site intact, and the boot that should be
    /// refused succeeds.
    /// </summary>
    public static TheoryData<string, string> SignatureRefusals => new()
    {
        { "a changed byte in the settings document", "does not match its signature" },
        { "a replaced signature", "does not match its signature" },
        { "another key's signature", "does not match its signature" },
        { "a missing signature", "is not signed" },
    };

    [Theory]
    [MemberData(nameof(SignatureRefusals))]
    public void Nginx_serving_a_site_whose_signature_does_not_pass_fails_the_boot_with_its_message_and_changes_nothing(string what, string message)
    {
        using var sample = new BuiltSample("shoal-signed-nginx-");
        var cache = sample.Cache;
        using var nginx = Shoal.Testing.NginxServer.Start(cache.SiteFolder);
        var data = sample.DataFolder;
        var args = sample.BootArgs(nginx.BaseUrl);
        // A good install comes first, so that the refused start has files it could damage and the
        // snapshots have something to compare.
        var installed = ChildProcess.RunDesktop(args, NoDisplay, Patience);
        Assert.True(installed.ExitCode == 0, $"exit {installed.ExitCode}: {installed.Error}");

        // Then the site changes on the way: one of the four ways, and a newer lobby manifest besides.
        var document = Path.Combine(cache.SiteFolder, "res", "appsettings", "android.txt");
        var signature = document + ".sig";
        var bytes = File.ReadAllBytes(document);
        var lobby = System.Text.Encoding.ASCII.GetBytes("\"lobby\": \"");
        // The index of the first byte of the lobby's value: the marker is 10 bytes long, so a
        // marker found at 40 gives 50.
        var at = bytes.AsSpan().IndexOf(lobby) + lobby.Length;
        switch (what)
        {
            case "a changed byte in the settings document":
                // Puts a different digit in place, '0' becoming '1' and anything else '0'. The
                // length stays the same and the text stays well formed, so the refusal has to come
                // from the signature.
                bytes[at] = bytes[at] == (byte)'0' ? (byte)'1' : (byte)'0';
                File.WriteAllBytes(document, bytes);
                break;
            case "a replaced signature":
                // The right key over other content: the signature is genuine, but it belongs to
                // "{}" and not to this document.
                using (var key = ContentSigning.LoadPrivateKey(cache.SigningKeyPath))
                {
                    File.WriteAllBytes(signature, ContentSigning.Sign("{}"u8.ToArray(), key));
                }

                break;
            case "another key's signature":
                // The right content under a new key, which does not pair with the public key that
                // the boot was given.
                using (var other = ContentSigning.CreateKey())
                {
                    File.WriteAllBytes(signature, ContentSigning.Sign(bytes, other));
                }

                break;
            case "a missing signature":
                File.Delete(signature);
                break;
        }

        // Taken after the site was changed and just before the refused start, so that any
        // difference is that start's doing.
        var before = Snapshot(data);
        var requestsBefore = nginx.AccessLog.Count;
        var refused = ChildProcess.RunDesktop(args, NoDisplay, Patience);

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("shoal: the boot failed: The settings document of " + nginx.BaseUrl, refused.Error, StringComparison.Ordinal);
        Assert.Contains(message, refused.Error, StringComparison.Ordinal);
        // Lengths and write times are part of the snapshot, so a file rewritten with the same
        // content would show too.
        Assert.Equal(before, Snapshot(data));
        // Nothing the refused document names was fetched.
        Assert.All(nginx.AccessLog.Skip(requestsBefore), line => Assert.StartsWith("/res/appsettings/", line, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unsigned_server_is_refused_unless_unsigned_content_is_allowed()
    {
        using var sample = new BuiltSample("shoal-unsigned-");
        File.Delete(Path.Combine(sample.Cache.SiteFolder, "res", "appsettings", "android.txt.sig"));
        using var nginx = Shoal.Testing.NginxServer.Start(sample.Cache.SiteFolder);
        var data = sample.DataFolder;

        // The three starts share one data folder. The one that succeeds comes last, so both
        // refusals are seen on a folder where nothing has been installed.
        var refused = ChildProcess.RunDesktop(sample.BootArgs(nginx.BaseUrl), NoDisplay, Patience);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("is not signed", refused.Error, StringComparison.Ordinal);

        // Without a key to check with, a server is refused too.
        var keyless = ChildProcess.RunDesktop(["--headless", "--exit-after-boot", "--server", nginx.BaseUrl, "--data-dir", data], NoDisplay, Patience);
        Assert.Equal(1, keyless.ExitCode);
        Assert.Contains("No key is configured to check the settings document of " + nginx.BaseUrl, keyless.Error, StringComparison.Ordinal);

        var allowed = ChildProcess.RunDesktop(["--headless", "--exit-after-boot", "--server", nginx.BaseUrl, "--allow-unsigned", "--data-dir", data], NoDisplay, Patience);
        Assert.True(allowed.ExitCode == 0, $"exit {allowed.ExitCode}: {allowed.Error}");
        // Allowing unsigned content is not silent. The notice may be on either stream, so both are
        // searched.
        Assert.Contains("unsigned documents are allowed", allowed.Output + allowed.Error, StringComparison.Ordinal);
    }

    // The sample content built into a throwaway folder (removed at the end) for a server of the
    // test's to serve, and the arguments that boot the desktop against that server.
    private sealed class BuiltSample : IDisposable
    {
        private readonly DirectoryInfo _root;

        public BuiltSample(string prefix)
        {
            _root = Directory.CreateTempSubdirectory(prefix);
            // An object whose constructor throws never reaches the caller's using statement, so a
            // failed build has to remove the folder here.
            try
            {
                Cache = new ContentCache(DesktopProgram.SampleContentFolder, Path.Combine(_root.FullName, "built"));
                Cache.EnsureBuilt(TextWriter.Null);
            }
            catch
            {
                _root.Delete(recursive: true);
                throw;
            }

            // Only the path is set here. It lies under the same root as the built site, so Dispose
            // removes both with one delete.
            DataFolder = Path.Combine(_root.FullName, "data");
        }

        public ContentCache Cache { get; }

        public string DataFolder { get; }

        /// <summary>
        /// The key and the data folder are the same on each call, so repeated starts of one sample
        /// continue from the same install.
        /// </summary>
        public string[] BootArgs(string server) =>
            ["--headless", "--exit-after-boot", "--server", server, "--content-key", Cache.PublicKeyPath, "--data-dir", DataFolder];

        public void Dispose() => _root.Delete(recursive: true);
    }

    // Every file under the data folder with its length and time, but the lock file each start rewrites.
    private static string[] Snapshot(string folder) =>
    [
        .. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "shoal.lock")
            .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks}")
            .Order(StringComparer.Ordinal),
    ];

    [WindowFact]
    public void After_the_boot_the_window_shows_the_lobby()
    {
        DisplayRequirement.Check();
        var data = Directory.CreateTempSubdirectory("shoal-lobby-");
        var shot = Path.Combine(data.FullName, "lobby.png");
        try
        {
            // The display variables are left alone because this start needs a window. SHOAL_SERVER
            // is still cleared, so the executable serves its own content.
            var outcome = ChildProcess.RunDesktop(
                ["--exit-after-boot", "--size", "1280x720", "--screenshot", shot, "--data-dir", Path.Combine(data.FullName, "data")],
                new Dictionary<string, string?> { ["SHOAL_SERVER"] = null },
                Patience);

            Assert.True(outcome.ExitCode == 0, $"exit {outcome.ExitCode}: {outcome.Error}");
            var image = PngImage.Load(shot);

            // The lobby's top bar carries the gold coin of the player's purse; the sea below is blue.
            var gold = 0;
            // The top 80 of the 720 rows hold the bar, over the full width.
            for (var y = 0; y < 80; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = image[x, y];
                    // Strong red and green with little blue counts as gold: (230, 180, 40) does,
                    // white does not because of its blue.
                    gold += c.R > 180 && c.G > 130 && c.B < 100 ? 1 : 0;
                }
            }

            var sea = image[image.Width / 2, image.Height / 2];
            // More than 200 of the 1280 x 80 = 102,400 pixels must be gold, which asks for a
            // visible coin and not a few stray pixels.
            Assert.True(gold > 200, $"the top bar has {gold} gold pixels: no lobby on screen");
            Assert.True(sea.B > sea.R + 30 && sea.B > sea.G, $"the middle of the screen is {sea}, not the lobby's sea");
        }
        finally
        {
            // The content cache is "data-content" beside "data": inside the temporary folder too.
            data.Delete(recursive: true);
        }
    }
}
