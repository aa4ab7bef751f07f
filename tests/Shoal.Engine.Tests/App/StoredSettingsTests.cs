/*
 * Checks that StoredSettings keeps typed values in a file, recovers from a damaged one, and is
 * saved by the frame loop and on quit. The settings are static, so each test points Folder at its
 * own temporary directory. Reload makes the following reads come from the file instead of from
 * memory.
 */
namespace Shoal.Engine.Tests.App;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shoal-settings-" + Guid.NewGuid().ToString("N"));
    private readonly EngineFixture _engine = new();

    public StoredSettingsTests()
    {
        Directory.CreateDirectory(_folder);
        StoredSettings.Folder = _folder;
    }

    public void Dispose()
    {
        _engine.Dispose();
        StoredSettings.Folder = Path.Combine(_folder, "unused");
        Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, StoredSettings.FileName);

    [Fact]
    public void Values_survive_a_fresh_load_with_their_kinds()
    {
        StoredSettings.SetInt("bgmVolumOn", 1);
        StoredSettings.SetFloat("bgmVolumScale", 0.25f);
        StoredSettings.SetString("system_language", "中文");
        StoredSettings.Save();

        StoredSettings.Reload();
        Assert.Equal(1, StoredSettings.GetInt("bgmVolumOn"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("bgmVolumScale"));
        Assert.Equal("中文", StoredSettings.GetString("system_language"));
        // A value of another kind reads as the default.
        Assert.Equal(7, StoredSettings.GetInt("bgmVolumScale", 7));
        Assert.False(StoredSettings.HasKey("effVolumOn"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, a value of the wrong type and an
    /// unknown kind. Each one must leave the settings empty without throwing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "a": { "int": "x" } }""")]
    [InlineData("""{ "a": { "colour": 1 } }""")]
    public void A_damaged_file_gives_one_warning_and_empty_settings(string content)
    {
        File.WriteAllText(FilePath, content);
        var warnings = new List<string>();
        void Capture(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                warnings.Add(text);
            }
        }

        // The log event is static, so the handler is removed in the finally block, or it would go
        // on collecting in later tests.
        Log.OnLogMessage += Capture;
        try
        {
            StoredSettings.Reload();
            Assert.False(StoredSettings.HasKey("a"));
            Assert.Equal(0, StoredSettings.GetInt("a"));
        }
        finally
        {
            Log.OnLogMessage -= Capture;
        }

        Assert.Single(warnings);
        // A damaged file must not block later saves: the new value is written and read back.
        StoredSettings.SetInt("fresh", 2);
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.Equal(2, StoredSettings.GetInt("fresh"));
    }

    [Fact]
    public void The_frame_loop_saves_changes_about_once_a_second_and_on_quit()
    {
        StoredSettings.Reload();
        StoredSettings.SetInt("effVolumOn", 0);
        // Fifty frames are 0.5 s, too early for a save. The next 51 bring the total to 1.01 s,
        // just past the one-second interval.
        _engine.Frames(50, 0.01);
        Assert.False(File.Exists(FilePath));
        _engine.Frames(51, 0.01);
        Assert.True(File.Exists(FilePath));
        Assert.False(StoredSettings.IsDirty);

        StoredSettings.SetInt("effVolumOn", 1);
        // No frame runs between the change and Quit, so the value read back can only have been
        // saved by quitting.
        Application.Quit();
        Assert.True(Application.HasQuit);
        StoredSettings.Reload();
        Assert.Equal(1, StoredSettings.GetInt("effVolumOn"));
    }
}
