/*
 * Starts the built game as a child process on Lua sources and judges it from outside. The headless
 * test plays through the Lua console and checks that the repository's own modules stay untouched.
 * The window test breaks a script, so it works on a copy, and it follows the game by its error
 * output, a simulated key press and a final screenshot. Both use temporary folders and delete them
 * in a finally block, together with the servers' cache, which needs its own deletion because it
 * lies outside the data folder.
 */
using Shoal.Desktop.Embedded;
using Shoal.Desktop.Tests.Support;

namespace Shoal.Desktop.Tests;

/// <summary>The sample game run from its Lua sources (--scripts-dir content/modules) in the built executable.</summary>
public class ScriptsDirTests
{
    /// <summary>
    /// The limit for each single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private static readonly Dictionary<string, string?> NoDisplay = new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    private static string SampleModules
    {
        get
        {
            // Climbs from the folder of the test binaries until one holds Shoal.slnx, so the depth
            // of the build output does not matter. Above the drive's root Parent is null, which
            // ends the loop and leads to the exception.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Shoal.slnx")))
                {
                    return Path.Combine(folder.FullName, "content", "modules");
                }
            }

            throw new InvalidOperationException("The repository root (Shoal.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void The_sample_runs_from_its_sources_into_a_room_with_fish_coins_and_the_back_key()
    {
        var data = Directory.CreateTempSubdirectory("shoal-scripts-dir-");
        // Path and write time of every source before the game starts. The comparison at the end
        // fails on an added, removed or rewritten file.
        var sources = Directory.GetFiles(SampleModules, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        try
        {
            var port = ConsoleClient.FreePort();
            using var child = RunningDesktop.Start(
                ["--headless", "--data-dir", data.FullName, "--scripts-dir", SampleModules, "--lua-console", port.ToString(System.Globalization.CultureInfo.InvariantCulture)],
                NoDisplay);
            using var console = ConsoleClient.Connect(port, Patience, () => child.Error);

            console.WaitFor("return require('Lobby.Net.Client').loggedIn", "true", Patience, "the login");
            // A piece of Lua source, not a handle: every console call that contains it looks the
            // window up again.
            var lobby = "Game.UIManager.Instance:FindLuaObject('LobbyWnd')";
            Assert.Equal("1", console.Eval($"return {lobby}.rooms_[1].id"));
            Assert.Equal(string.Empty, console.Eval($"require('Lobby.Lobby').EnterRoom({lobby}.rooms_[1])"));

            var room = "Game.UIManager.Instance:FindLuaObject('FishRoomWnd')";
            console.WaitFor($"local r = {room} return r ~= nil and r.entered == true", "true", Patience, "entering the room");
            // The entries are counted with pairs, because Lua's # is only reliable for a sequence
            // without gaps.
            console.WaitFor($"local n = 0 for _ in pairs({room}.fish) do n = n + 1 end return n > 0", "true", Patience, "fish in the room");
            var coins = console.Eval($"return {room}.txtCoins:GetText()");
            // Amounts are written in the player's language ("10,000").
            Assert.Matches("^[0-9][0-9,.]*[KMB]?$", coins);
            Assert.Matches("^Bet: [0-9][0-9,.]*[KMB]?$", console.Eval($"return {room}.txtBet:GetText()"));

            // The back key asks before it leaves.
            Assert.Equal(string.Empty, console.Eval("HotPatch.LuaManager.Bridge:OnEscapeLogic()"));
            console.WaitFor($"return {room}.asking == true", "true", Patience, "the question on the back key");

            // The generated scripts are in the cache beside the data folder, none among the sources.
            var generated = GeneratedScripts.FolderOf(data.FullName);
            Assert.True(File.Exists(Path.Combine(generated, "Lobby", "Scripts", "Proto", "Schema.lua")));
            Assert.True(File.Exists(Path.Combine(generated, "FishGame", "Scripts", "Paths", "PathWayPoints.lua")));
            var after = Directory.GetFiles(SampleModules, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
            Assert.Equal(sources, after);
        }
        finally
        {
            data.Delete(recursive: true);
            var cache = EmbeddedServersOptions.CacheFolderOf(data.FullName);
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }

    [WindowFact(NeedsXdoTool = true)]
    public void A_script_error_shows_over_the_game_and_fixing_the_file_and_pressing_F5_brings_the_lobby()
    {
        DisplayRequirement.Check();
        var root = Directory.CreateTempSubdirectory("shoal-f5-fix-");
        var data = Path.Combine(root.FullName, "data");
        var shot = Path.Combine(root.FullName, "after-f5.png");
        try
        {
            var sources = Path.GetDirectoryName(SampleModules)!;
            // Both folders go under one content folder, so the copy keeps modules and proto side
            // by side as in the repository.
            foreach (var folder in new[] { "modules", "proto" })
            {
                foreach (var file in Directory.GetFiles(Path.Combine(sources, folder), "*", SearchOption.AllDirectories))
                {
                    var copy = Path.Combine(root.FullName, "content", Path.GetRelativePath(sources, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                    File.Copy(file, copy);
                }
            }

            var modules = Path.Combine(root.FullName, "content", "modules");
            var lobby = Path.Combine(modules, "Lobby", "Scripts", "Lobby.lua");
            var good = File.ReadAllText(lobby);
            File.WriteAllText(lobby, "local broken = nil + 1\n" + good);

            using var child = RunningDesktop.Start(
                ["--scripts-dir", modules, "--data-dir", data, "--size", "1280x720", "--frames", "450", "--screenshot", shot],
                new Dictionary<string, string?>());
            // The repair has to wait until the failure has been reported; made earlier, it could
            // reach the file before the game had read it, and no error would ever show.
            var deadline = DateTime.UtcNow + Patience;
            while (!child.Error.Contains("LuaScriptError: Lobby/Scripts/Lobby.lua:1: attempt to perform arithmetic on a nil value", StringComparison.Ordinal))
            {
                Assert.True(DateTime.UtcNow < deadline, "the broken script never failed: " + child.Error);
                Thread.Sleep(100);
            }

            // The file is restored before the key is pressed, because the restart reads the
            // sources again.
            File.WriteAllText(lobby, good);
            // No window is named for the key, so it goes to the one with the input focus; the
            // pointer is therefore first moved to 640, 360, the middle of a 1280x720 area.
            using (var key = XdoTool.Start(["mousemove", "640", "360", "sleep", "0.2", "key", "F5"]))
            {
                var (code, errors) = key.Outcome();
                Assert.True(code == 0, errors);
            }

            // Nothing here closes the game: it has to end by itself after its 450 frames, so the
            // repair and the key press must come before that.
            var exit = child.WaitForExit(Patience);
            Assert.True(exit == 0, $"exit {exit}: {child.Error}");
            // Only the output after the restart is searched, since the errors before it were
            // provoked. If the restart line is missing, IndexOf gives -1 and the slice throws,
            // which fails the test too.
            var afterF5 = child.Error[child.Error.IndexOf("F5: the game restarts", StringComparison.Ordinal)..];
            Assert.DoesNotContain("[exception]", afterF5, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", afterF5, StringComparison.Ordinal);

            // The lobby, not the overlay: the first room card's fish is orange, the overlay a dark red.
            var image = PngImage.Load(shot);
            // The point belongs to the lobby's layout at 1280x720; another window size or card
            // layout would move the fish away from it.
            var fish = image[285, 326];
            Assert.True(fish.R > 200 && fish.G is > 90 and < 190 && fish.B < 110, "no lobby on screen after F5: " + image.Describe(285, 326));
        }
        finally
        {
            root.Delete(recursive: true);
            var cache = EmbeddedServersOptions.CacheFolderOf(data);
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }
}
