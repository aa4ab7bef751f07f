/*
 * Presses F5 in a headless run of four frames and checks whether the host restarts the game, which
 * it should do only when a scripts folder is set.
 */
using Game;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Hosting;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Hosting;

public class ScriptRestartTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void F5_restarts_the_game_only_when_scripts_come_from_a_source_folder(bool withSources, int restarts)
    {
        var folder = Directory.CreateTempSubdirectory("shoal-f5-");
        try
        {
            var options = new DesktopOptions { Headless = true, Frames = 4, ScriptsDir = withSources ? folder.FullName : null };
            // RestartCount is static and may already have been raised by other tests, so the test
            // compares it with this starting value instead of with zero.
            var before = HostRuntime.RestartCount;
            using (var host = new HeadlessHost(options))
            {
                host.FrameDone += frame =>
                {
                    // Limited to one frame so that there is a single key press, and hence at most
                    // one restart to count.
                    if (frame == 1)
                    {
                        ((ManualInputDevice)host.InputDevice).PressKey(Key.F5);
                    }
                };
                host.Run(() => { });
            }

            Assert.Equal(before + restarts, HostRuntime.RestartCount);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
