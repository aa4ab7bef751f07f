using System.Globalization;
using Shoal.Desktop.Embedded;
using Shoal.Desktop.Tests.Support;

namespace Shoal.Desktop.Tests.Input;

/// <summary>
/// The sample game's room in the real window, played with real X input from xdotool: the cannon
/// follows a pointer that only moves, and holding the button fires at the room's rate. The game is
/// the built executable (embedded servers, its own data folder); the Lua console reads its state,
/// and its sound goes to a recording file.
/// </summary>
public sealed class SampleRoomInputTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private const string Room = "Game.UIManager.Instance:FindLuaObject('FishRoomWnd')";

    [WindowFact(NeedsXdoTool = true)]
    public void The_cannon_follows_the_moving_pointer_and_holding_the_button_fires_at_the_rooms_rate()
    {
        DisplayRequirement.Check();
        var data = Directory.CreateTempSubdirectory("shoal-room-input-");
        var sounds = Path.Combine(data.FullName, "sounds.jsonl");
        try
        {
            var port = ConsoleClient.FreePort();
            using var child = RunningDesktop.Start(
                ["--size", $"{Width}x{Height}", "--data-dir", Path.Combine(data.FullName, "data"), "--audio-record", sounds,
                 "--lua-console", port.ToString(CultureInfo.InvariantCulture)],
                new Dictionary<string, string?> { ["SHOAL_SERVER"] = null });
            using var console = ConsoleClient.Connect(port, Patience, () => child.Error);
            console.WaitFor("return require('Lobby.Net.Client').loggedIn", "true", Patience, "the login");
            console.Eval("require('Lobby.Lobby').EnterRoom(require('Lobby.UI.LobbyWnd').LoadRooms()[1])");
            console.WaitFor($"local r = {Room} return r ~= nil and r.entered == true and Game.UIManager.Instance:FindWnd('Waiting') == nil",
                "true", Patience, "entering the room");
            var cannonX = double.Parse(console.Eval($"return {Room}.cannonX"), CultureInfo.InvariantCulture);

            // Moved, never pressed: the cannon turns after the pointer, and nothing is fired.
            foreach (var (dx, y, angle) in new[] { (-400.0, -70.0, 135), (400.0, -70.0, 45), (0.0, 300.0, 90) })
            {
                Xdo(child, "mousemove", "--window", "%1", Pixel(console, cannonX + dx, y));
                console.WaitFor($"return math.abs({Room}.aimAngle - {angle}) < 1.5", "true", TimeSpan.FromSeconds(10), $"the cannon turning to {angle}°");
            }

            Assert.Equal("0", console.Eval($"return {Room}.nextBulletId"));

            // Held for two seconds: the room's rate (shots per second from the room table) times two.
            var rate = int.Parse(console.Eval($"return {Room}.room.fireRate"), CultureInfo.InvariantCulture);
            Xdo(child, "mousemove", "--window", "%1", Pixel(console, cannonX, 200), "mousedown", "1", "sleep", "2", "mouseup", "1");
            Thread.Sleep(500);
            var fired = int.Parse(console.Eval($"return {Room}.nextBulletId"), CultureInfo.InvariantCulture);
            Assert.InRange(fired, 2 * rate - 1, 2 * rate + 1);

            // Space held for a second fires too, at the same rate.
            Xdo(child, "windowfocus", "--sync", "%1", "keydown", "space", "sleep", "1", "keyup", "space");
            Thread.Sleep(500);
            var bySpace = int.Parse(console.Eval($"return {Room}.nextBulletId"), CultureInfo.InvariantCulture) - fired;
            Assert.InRange(bySpace, rate - 1, rate + 1);
            fired += bySpace;

            // Lock-on: the crosshair button, then a click on a fish; the cannon then fires at it by itself.
            Xdo(child, "mousemove", "--window", "%1", PixelOf(console, "hud/btnLock"), "click", "1");
            console.WaitFor($"return {Room}.lockMode", "true", TimeSpan.FromSeconds(10), "lock-on mode");
            var locked = false;
            for (var attempt = 0; attempt < 20 && !locked; attempt++)
            {
                var fish = console.Eval($"""
                    local r = {Room} local best, bd
                    for id, f in pairs(r.fish) do
                      if f.visible and f.x > -500 and f.x < 500 and f.y > -100 and f.y < 300 then
                        local d = f.x * f.x + f.y * f.y
                        if bd == nil or d < bd then best, bd = f, d end
                      end
                    end
                    if best == nil then return '' end
                    local p = r.fishLayer.Transform:TransformPoint(System.Numerics.Vector3(best.x, best.y, 0))
                    return string.format('%d %d', math.floor(p.X + 0.5), math.floor({Height} - p.Y + 0.5))
                    """.ReplaceLineEndings(" "));
                if (fish.Length == 0)
                {
                    Thread.Sleep(300);
                    continue;
                }

                Xdo(child, "mousemove", "--window", "%1", fish.Split(' '), "click", "1");
                Thread.Sleep(200);
                locked = console.Eval($"return {Room}.lockTarget ~= nil") == "true";
            }

            Assert.True(locked, "no click on a fish locked on to it");
            console.WaitFor($"return {Room}.nextBulletId > {fired}", "true", TimeSpan.FromSeconds(10), "the locked cannon firing");
            Xdo(child, "mousemove", "--window", "%1", PixelOf(console, "hud/btnLock"), "click", "1");
            console.WaitFor($"return {Room}.lockMode", "false", TimeSpan.FromSeconds(10), "lock-on mode off");
            fired = int.Parse(console.Eval($"return {Room}.nextBulletId"), CultureInfo.InvariantCulture);

            // Every shot was heard.
            console.WaitFor($"return {Room}.pendingBets", "0", TimeSpan.FromSeconds(10), "the shots' answers");
            var heard = File.ReadAllLines(sounds).Count(l => l.Contains("\"action\":\"play\"", StringComparison.Ordinal) && l.Contains("fire", StringComparison.Ordinal));
            Assert.Equal(fired, heard);
            Assert.Contains(File.ReadAllLines(sounds), l => l.Contains("room_bgm", StringComparison.Ordinal));
        }
        finally
        {
            data.Delete(recursive: true);
            var cache = EmbeddedServersOptions.CacheFolderOf(Path.Combine(data.FullName, "data"));
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }

    // The centre of an object of the room's window, as window pixels "X Y".
    private static string[] PixelOf(ConsoleClient console, string path)
    {
        var text = console.Eval($"""
            local t = {Room}.gameObject.Transform:Find('{path}')
            local p = t:TransformPoint(System.Numerics.Vector3(0, 0, 0))
            return string.format('%d %d', math.floor(p.X + 0.5), math.floor({Height} - p.Y + 0.5))
            """.ReplaceLineEndings(" "));
        return text.Split(' ');
    }

    // A sea point as window pixels (x from the left, y from the top), as "X Y" arguments.
    private static string[] Pixel(ConsoleClient console, double x, double y)
    {
        var text = console.Eval(string.Create(CultureInfo.InvariantCulture,
            $"local p = {Room}.fishLayer.Transform:TransformPoint(System.Numerics.Vector3({x}, {y}, 0)) return string.format('%d %d', math.floor(p.X + 0.5), math.floor({Height} - p.Y + 0.5))"));
        return text.Split(' ');
    }

    // Runs xdotool on the game's own window (found by its process id) and waits for it to end.
    private static void Xdo(RunningDesktop child, params object[] args)
    {
        var line = new List<string> { "search", "--sync", "--onlyvisible", "--pid", child.Id.ToString(CultureInfo.InvariantCulture), "." };
        foreach (var arg in args)
        {
            if (arg is string[] many)
            {
                line.AddRange(many);
            }
            else
            {
                line.Add((string)arg);
            }
        }

        using var tool = XdoTool.Start(line);
        var (exitCode, errors) = tool.Outcome();
        Assert.True(exitCode == 0, $"xdotool {string.Join(' ', line)} failed ({exitCode}): {errors}");
    }
}
