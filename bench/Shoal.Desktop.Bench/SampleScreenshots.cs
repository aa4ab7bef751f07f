using Shoal.Testing;
using Shoal.Tools.GameServer.Proto;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace Shoal.Desktop.Bench;

/// <summary>
/// Plays the sample game in a window and writes the pictures of docs/: the room offering the free
/// refill to a player without coins, the lobby, the settings window in Chinese, the fish room with
/// fish, bullets and a catch, the room shared with a second player, the lock-on, the paytable, and
/// a few seconds of play as an animated GIF.
/// </summary>
internal static class SampleScreenshots
{
    private const int GifWidth = 480;
    private const int GifHeight = 270;
    private const int GifFramesPerSecond = 10;
    private const double GifSeconds = 4;

    public static int Write(string folder)
    {
        Directory.CreateDirectory(folder);
        // A new player without coins: the room offers the server's refill, which fills the purse.
        using var stage = new SampleRoomStage(1280, 720, keepFrames: true, startingCoins: 0, refillAmount: 1_000_000);
        stage.EnterRoom();
        stage.FillFish(30);
        stage.StepUntil(() => Equals(stage.Eval("return room.btnRefill.ActiveSelf"), true), "the refill offered");
        stage.Steps(30);
        Save(stage, Path.Combine(folder, "sample-refill.png"));
        stage.Eval("room:OnClickRefill()");
        stage.StepUntil(() => Convert.ToInt32(stage.Eval("return room.ledger.refills")) == 1, "the refill");
        stage.Steps(20);
        stage.LeaveRoom();
        // The refill's notice fades out first.
        stage.StepUntil(() => Equals(stage.Eval("return Game.UIManager.Instance:FindWnd('HintMessage') == nil"), true), "the notice gone");
        stage.Steps(30);
        Save(stage, Path.Combine(folder, "sample-lobby.png"));

        stage.Eval("Game.UIManager.Instance:Open('Lobby/UI/SettingsWnd.prefab', nil) Game.LanguageHelper.SetLanguageAsync(40, nil)");
        stage.StepUntil(() => Convert.ToInt32(stage.Eval("return Game.LanguageHelper.CurrentLanguage"), System.Globalization.CultureInfo.InvariantCulture) == 40, "the Chinese tables");
        stage.Steps(30);
        Save(stage, Path.Combine(folder, "sample-settings-zh.png"));

        stage.Eval("Game.UIManager.Instance:Close('SettingsWnd') Game.LanguageHelper.SetLanguageAsync(10, nil)");
        stage.Steps(10);
        stage.EnterRoom();
        stage.FillFish(60);
        // Let the fish swim in from the edges.
        var swimIn = DateTime.UtcNow.AddSeconds(5);
        stage.StepUntil(() => DateTime.UtcNow > swimIn, "the fish swimming in", seconds: 10);
        // Fire at the fish until one is caught, then catch the frame while its coins fly.
        stage.StepUntil(() =>
        {
            stage.Eval("""
                local best
                for _, f in pairs(room.fish) do
                  if f.visible and f.y > -250 and f.y < 350 and f.x > -700 and f.x < 700 then best = f break end
                end
                if best and room.bulletCount < 6 then room:FireAt(best.x, best.y) end
                """);
            return Equals(stage.Eval("for _, e in ipairs(room.effects) do if e.kind == 'coins' then return true end end return false"), true);
        }, "a catch", seconds: 60);
        stage.FillBullets(8);
        stage.Steps(8);
        Save(stage, Path.Combine(folder, "sample-fish-room.png"));

        // A second player sits down beside us and fires too.
        using var second = new RemotePlayer(stage.Server.Port);
        second.Login();
        second.Ask("RefillReq", new RefillReq(), RefillAck.Parser);
        second.Ask("EnterRoomReq", new EnterRoomReq { RoomId = 1 }, EnterRoomAck.Parser);
        stage.StepUntil(() => Equals(stage.Eval("return room.seats[1] ~= nil"), true), "the second player's seat");
        var bullet = 0;
        void Play(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                if (i % 6 == 0)
                {
                    second.Ask("FireReq", new FireReq { BulletId = ++bullet, Bet = 2, Angle = 40 + (bullet * 23 % 100) }, FireAck.Parser);
                }

                if (i % 7 == 0)
                {
                    stage.Eval("if room.lockTarget == nil and room.bulletCount < 4 then room:FireAt(-300 + (os.clock() * 997 % 600), 250) end");
                }

                stage.FillFish(40);
                stage.Step();
            }
        }

        Play(60);
        Save(stage, Path.Combine(folder, "sample-room-two-players.png"));

        // Lock-on: the cannon keeps to one fish and the marker rides on it.
        stage.Eval("room:SetLockMode(true)");
        LockOnAFish(stage);
        stage.StepUntil(() => Equals(stage.Eval("return room.lockTarget ~= nil and room.bulletCount >= 2"), true) || !LockOnAFish(stage), "the locked cannon firing", seconds: 20);
        Save(stage, Path.Combine(folder, "sample-lock-on.png"));

        // A few seconds of play, both players firing, as an animated picture.
        WriteGif(stage, Path.Combine(folder, "sample-play.gif"), () => Play(1), () => LockOnAFish(stage));
        stage.Eval("room:SetLockMode(false)");

        stage.Eval("room:OnClickBetUp() room:OnClickBetUp() room:OnClickPaytable()");
        stage.Steps(30);
        Save(stage, Path.Combine(folder, "sample-paytable.png"));
        return 0;
    }

    // Locks on the fish nearest our cannon when nothing is locked; false when no fish is in reach.
    private static bool LockOnAFish(SampleRoomStage stage) => Equals(stage.Eval("""
        if room.lockTarget ~= nil then return true end
        local best, bd
        for _, f in pairs(room.fish) do
          if f.visible and f.x > -600 and f.x < 600 and f.y > -150 and f.y < 350 then
            local d = (f.x - room.cannonX) ^ 2 + (f.y + 470) ^ 2
            if bd == nil or d < bd then best, bd = f, d end
          end
        end
        if best == nil then return false end
        room:LockOn(best)
        return true
        """), true);

    private static void WriteGif(SampleRoomStage stage, string path, Action step, Action keepLocked)
    {
        var frames = (int)(GifSeconds * GifFramesPerSecond);
        var temp = Path.Combine(Path.GetTempPath(), "shoal-gif-" + Guid.NewGuid().ToString("N") + ".png");
        using var gif = new Image<Rgba32>(GifWidth, GifHeight);
        gif.Metadata.GetGifMetadata().RepeatCount = 0;
        try
        {
            for (var i = 0; i < frames; i++)
            {
                var next = DateTime.UtcNow.AddSeconds(1.0 / GifFramesPerSecond);
                while (DateTime.UtcNow < next)
                {
                    keepLocked();
                    step();
                }

                if (!stage.Renderer.SaveLastFrame(temp))
                {
                    throw new InvalidOperationException("no frame was drawn for " + path);
                }

                using var frame = Image.Load<Rgba32>(temp);
                frame.Mutate(x => x.Resize(GifWidth, GifHeight));
                frame.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = 100 / GifFramesPerSecond;
                gif.Frames.AddFrame(frame.Frames.RootFrame);
            }

            // The blank frame the image was made with goes.
            gif.Frames.RemoveFrame(0);
            gif.SaveAsGif(path, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
            Console.WriteLine("wrote " + path);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static void Save(SampleRoomStage stage, string path)
    {
        if (!stage.Renderer.SaveLastFrame(path))
        {
            throw new InvalidOperationException("no frame was drawn for " + path);
        }

        Console.WriteLine("wrote " + path);
    }
}
