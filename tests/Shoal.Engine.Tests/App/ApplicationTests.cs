/*
 * Checks the process-wide Application and Time services: language detection, quitting, pausing,
 * opening links and frame timing. The fixture steps the engine frame by frame on a manual clock,
 * and Recorder components write their callbacks to a shared static journal, whose order the tests
 * compare. As this state is static, the journal is cleared before each test, and the language
 * override and platform services are reset after it.
 */
using System.Globalization;

namespace Shoal.Engine.Tests.App;

public sealed class ApplicationTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public ApplicationTests() => Recorder.Journal.Clear();

    public void Dispose()
    {
        _engine.Dispose();
        Application.ResetSystemLanguage();
        Application.Platform = new RecordingPlatformServices();
    }

    /// <summary>
    /// Plain zh is Simplified, and a Taiwan or Hong Kong region makes it Traditional, but a script
    /// tag wins over the region: zh-Hans-HK stays Simplified. The underscore and encoding suffix of
    /// zh_TW.UTF-8 are accepted too.
    /// </summary>
    [Theory]
    [InlineData("en-US", Language.English)]
    [InlineData("zh", Language.ChineseSimplified)]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-Hans", Language.ChineseSimplified)]
    [InlineData("zh-Hans-HK", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh-HK", Language.ChineseTraditional)]
    [InlineData("zh-Hant", Language.ChineseTraditional)]
    [InlineData("zh_TW.UTF-8", Language.ChineseTraditional)]
    [InlineData("pt-BR", Language.Portuguese)]
    [InlineData("nb-NO", Language.Norwegian)]
    [InlineData("sr-Latn-RS", Language.SerboCroatian)]
    [InlineData("he-IL", Language.Hebrew)]
    [InlineData("vi", Language.Vietnamese)]
    [InlineData("", Language.Unknown)]
    [InlineData("tlh", Language.Unknown)]
    public void Culture_names_map_to_languages(string culture, Language expected)
    {
        Assert.Equal(expected, LanguageMapping.FromCultureName(culture));
    }

    [Fact]
    public void The_language_values_are_fixed()
    {
        Assert.Equal(10, (int)Language.English);
        Assert.Equal(31, (int)Language.SerboCroatian);
        Assert.Equal(40, (int)Language.ChineseSimplified);
        Assert.Equal(42, (int)Language.Unknown);
        // The count catches a member added or removed even when the four values above still hold.
        Assert.Equal(43, Enum.GetValues<Language>().Length);
    }

    [Fact]
    public void The_system_language_follows_the_culture_unless_set()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("fr-FR");
            Assert.Equal(Language.French, Application.SystemLanguage);
            // A set language hides the culture until ResetSystemLanguage, after which the culture
            // is read again.
            Application.SystemLanguage = Language.Japanese;
            Assert.Equal(Language.Japanese, Application.SystemLanguage);
            Application.ResetSystemLanguage();
            Assert.Equal(Language.French, Application.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void Quit_inside_a_frame_takes_effect_at_its_end_and_stops_the_loop()
    {
        var quits = 0;
        void OnQuit() => quits++;
        Application.Quitting += OnQuit;
        try
        {
            var a = Recorder.On(new SceneObject("a"), "A");
            // Quit is called during Update, yet the frame must still run LateUpdate before the
            // Quit callback. The last two journal entries show that order.
            a.OnUpdateDo = _ => Application.Quit();
            _engine.Frame();
            Assert.True(Application.HasQuit);
            Assert.Equal("A.Quit", Recorder.Journal[^1]);
            Assert.Equal("A.LateUpdate@1", Recorder.Journal[^2]);
            // After quitting, Step returns false, and a second Quit raises neither the event nor
            // the callback again.
            Assert.False(_engine.Loop.Step());
            Application.Quit();
            Assert.Equal(1, quits);
            Assert.Single(Recorder.Journal, e => e == "A.Quit");
        }
        finally
        {
            Application.Quitting -= OnQuit;
        }
    }

    [Fact]
    public void Pause_and_resume_reach_enabled_components_once_per_change()
    {
        Recorder.On(new SceneObject("a"), "A");
        var b = Recorder.On(new SceneObject("b"), "B");
        b.Enabled = false;
        // Drops what creating the objects and disabling B recorded, so only pause entries are
        // compared.
        Recorder.Journal.Clear();
        Application.SetPaused(true);
        // Repeating the current state is no change and must record nothing.
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(new[] { "A.Pause(True)", "A.Pause(False)" }, Recorder.Journal);
    }

    [Fact]
    public void OpenUrl_goes_to_the_platform_services()
    {
        var platform = new RecordingPlatformServices();
        Application.Platform = platform;
        Application.OpenUrl("https://example.invalid/download");
        Assert.Equal(new[] { "https://example.invalid/download" }, platform.OpenedUrls);
        Assert.Throws<ArgumentException>(() => Application.OpenUrl(""));
    }

    [Fact]
    public void Time_reads_the_engine_clock_per_frame()
    {
        // The first frame adds 0.25 s at scale 1. The second lasts 0.5 s at scale 2, so DeltaTime
        // is 1, CurrentTime is 1.25 and UnscaledTime is 0.75.
        _engine.Frame(0.25);
        Time.TimeScale = 2f;
        _engine.Frame(0.5);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(1f, Time.DeltaTime);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime);
        Assert.Equal(1.25f, Time.CurrentTime);
        Assert.Equal(0.75f, Time.UnscaledTime);
        // No frame runs after this, so RealtimeSinceStartup must read the clock directly: 0.75 +
        // 0.1 = 0.85.
        _engine.Clock.AdvanceSeconds(0.1);
        Assert.Equal(0.85f, Time.RealtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }
}
