/*
 * Presses F5 in a headless run and checks when the game restarts and what becomes of the script
 * error overlay. Each test presses the key from the FrameDone handler of frame 1 and uses the
 * remaining frames for the restart. The overlay switch and the data path are static, and the
 * switch is turned off again in each finally block.
 */
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Hosting;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Hosting;

public class ScriptRestartTests
{
    /// <summary>
    /// Either condition is enough for a restart; with neither, the key does nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    // The Lua console turns the error overlay on, which tells the author to press F5.
    [InlineData(false, true, 1)]
    public void F5_restarts_the_game_only_when_scripts_come_from_a_source_folder_or_the_console_is_on(bool withSources, bool console, int restarts)
    {
        var folder = Directory.CreateTempSubdirectory("shoal-f5-");
        Shoal.Host.Lua.ScriptErrorOverlay.Enabled = console;
        try
        {
            // Four frames leave three after the key press for the restart to happen.
            var options = new DesktopOptions { Headless = true, Frames = 4, ScriptsDir = withSources ? folder.FullName : null };
            using (var host = new HeadlessHost(options))
            {
                host.FrameDone += frame =>
                {
                    if (frame == 1)
                    {
                        ((ManualInputDevice)host.InputDevice).PressKey(Key.F5);
                    }
                };
                host.Run(() => { });
            }

            // A run starts its count from 0 (HostRuntime.Install).
            Assert.Equal(restarts, HostRuntime.RestartCount);
        }
        finally
        {
            Shoal.Host.Lua.ScriptErrorOverlay.Enabled = false;
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void F5_takes_the_script_error_overlay_away_and_logs_no_failure()
    {
        var folder = Directory.CreateTempSubdirectory("shoal-f5-overlay-");
        var data = Directory.CreateTempSubdirectory("shoal-f5-data-");
        Shoal.Host.Lua.ScriptErrorOverlay.Enabled = true;
        try
        {
            // The restart boots the game, so its data goes to a temporary folder, with the cache
            // beside it.
            Application.PersistentDataPath = data.FullName;
            var options = new DesktopOptions { Headless = true, Frames = 4, ScriptsDir = folder.FullName };
            using var log = new Shoal.Testing.LogCapture();
            // Read during the frame, because the overlay should be gone when the run ends.
            string? before = null;
            using (var host = new HeadlessHost(options))
            {
                host.FrameDone += frame =>
                {
                    if (frame == 1)
                    {
                        // Shows an error directly, so the test needs no broken script.
                        Shoal.Host.Lua.ScriptErrorOverlay.Show(new Shoal.Host.Lua.Binding.LuaScriptError("Lobby/Scripts/Main.lua:3: broken"));
                        before = Shoal.Host.Lua.ScriptErrorOverlay.Text;
                        ((ManualInputDevice)host.InputDevice).PressKey(Key.F5);
                    }
                };
                host.Run(() => { });
            }

            // Proves that the overlay was up; otherwise the null check below would pass without
            // any overlay.
            Assert.Contains("Lobby/Scripts/Main.lua:3: broken", before, StringComparison.Ordinal);
            Assert.Null(Shoal.Host.Lua.ScriptErrorOverlay.Text);
            // Then the new boot logs as every boot does; no failure of the old game's teardown.
            Assert.Equal("F5: the game restarts with the scripts of " + folder.FullName, log.Entries[0].Message);
            // The three types form one pattern, so the exception for messages starting with
            // "[Language" applies to all of them.
            Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Exception or LogType.Error or LogType.Warning && !e.Message.StartsWith("[Language", StringComparison.Ordinal));
        }
        finally
        {
            Shoal.Host.Lua.ScriptErrorOverlay.Enabled = false;
            folder.Delete(recursive: true);
            data.Delete(recursive: true);
            // Only the path is needed here, so it does not matter that the data folder is already
            // deleted.
            var cache = Shoal.Desktop.Embedded.EmbeddedServersOptions.CacheFolderOf(data.FullName);
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }

    [Fact]
    public void A_generated_script_whose_source_does_not_compile_shows_its_message_after_F5()
    {
        var root = Directory.CreateTempSubdirectory("shoal-f5-proto-");
        var data = Directory.CreateTempSubdirectory("shoal-f5-proto-data-");
        Shoal.Host.Lua.ScriptErrorOverlay.Enabled = true;
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "modules", "Lobby", "Scripts"));
            // The proto folder lies beside the modules folder that ScriptsDir names, not inside
            // it.
            Directory.CreateDirectory(Path.Combine(root.FullName, "proto"));
            // The message on the second line has no name, which is why the error is expected at
            // "proto/bad.proto:2:".
            File.WriteAllText(Path.Combine(root.FullName, "proto", "bad.proto"), "syntax = \"proto3\";\nmessage {\n");
            Application.PersistentDataPath = data.FullName;
            var options = new DesktopOptions { Headless = true, Frames = 4, ScriptsDir = Path.Combine(root.FullName, "modules") };
            using (var host = new HeadlessHost(options))
            {
                host.FrameDone += frame =>
                {
                    if (frame == 1)
                    {
                        ((ManualInputDevice)host.InputDevice).PressKey(Key.F5);
                    }
                };
                host.Run(() => { });

                // Checked before the host is disposed, while the overlay's object can still be
                // found in the scene.
                Assert.Contains("proto/bad.proto:2:", Shoal.Host.Lua.ScriptErrorOverlay.Text, StringComparison.Ordinal);
                Assert.NotNull(SceneObject.Find(Shoal.Host.Lua.ScriptErrorOverlay.ObjectName));
            }
        }
        finally
        {
            Shoal.Host.Lua.ScriptErrorOverlay.Enabled = false;
            root.Delete(recursive: true);
            data.Delete(recursive: true);
            var cache = Shoal.Desktop.Embedded.EmbeddedServersOptions.CacheFolderOf(data.FullName);
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }
}
