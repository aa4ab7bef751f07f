namespace Shoal.Desktop.Bench;

/// <summary>
/// Plays the sample game in a window and writes the pictures of docs/: the lobby, the settings
/// window in Chinese, and the fish room with fish, bullets and a catch.
/// </summary>
internal static class SampleScreenshots
{
    public static int Write(string folder)
    {
        Directory.CreateDirectory(folder);
        using var stage = new SampleRoomStage(1280, 720, keepFrames: true);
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
        return 0;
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
