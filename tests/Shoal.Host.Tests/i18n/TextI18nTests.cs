/*
 * Checks how a `TextI18n` component keeps the `Text` label on the same object in step with the
 * current language. xUnit builds a new instance per test, so the constructor writes two small
 * locale tables into the sandbox and loads them through static engine settings before each one.
 * Tests then build objects with `Label`, advance time with `Frame`, and switch language through
 * `LocaleSelector`, reading the result back from the label.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using Shoal.Testing;

namespace Shoal.Host.Tests.I18nTables;

public sealed class TextI18nTests : IDisposable
{
    private readonly HostSandbox _host = new();
    private readonly ManualClock _clock = new();
    private readonly FrameLoop _loop;

    public TextI18nTests()
    {
        // The clock is installed before the loop is created, so the loop never starts under
        // another clock.
        EngineClock.Use(_clock);
        _loop = new FrameLoop();
        var builtin = Path.Combine(_host.DataPath, "builtin", "Locales");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "English.json"), """{"Retry": "Retry", "Loading: {0}": "Loading: {0}"}""");
        File.WriteAllText(Path.Combine(builtin, "ChineseSimplified.json"), """{"Retry": "重试", "Loading: {0}": "正在加载：{0}"}""");
        // The folder is the parent of `Locales`, and must be set with both tables on disk before
        // `Reload` reads them.
        BuiltinText.Folder = Path.Combine(_host.DataPath, "builtin");
        Assert.True(LocaleSelector.Reload());
    }

    public void Dispose()
    {
        _loop.Dispose();
        _host.Dispose();
    }

    private static (SceneObject Object, Text Label, TextI18n Localized) Label(string authored)
    {
        var obj = new SceneObject("label");
        var label = obj.AddComponent<Text>();
        // The text is set before any frame runs, because the first frame takes it as the key.
        label.TextValue = authored;
        return (obj, label, obj.AddComponent<TextI18n>());
    }

    private void Frame() => _loop.RunFrames(1, 0.02);

    [Fact]
    public void The_authored_text_is_the_key_translated_at_the_first_frame()
    {
        var (_, label, localized) = Label("Retry");
        Assert.Equal("Retry", label.TextValue);

        Frame();

        Assert.Equal("Retry", localized.LanKey);
        // English maps "Retry" to itself, so only the switch to Chinese shows that the key is
        // really looked up.
        MainLoop.Await(LocaleSelector.SetLanguageAsync(Language.ChineseSimplified));
        Assert.Equal("重试", label.TextValue);
    }

    [Fact]
    public void A_key_set_before_the_first_frame_is_kept()
    {
        var (_, label, localized) = Label("Retry");
        // The first frame must not replace this key with the authored "Retry".
        localized.SetText("Loading: {0}", "tables.pkg");

        Frame();

        Assert.Equal("Loading: {0}", localized.LanKey);
        Assert.Equal("Loading: tables.pkg", label.TextValue);
        // Only the argument changes: the stored key "Loading: {0}" is filled again, giving
        // "Loading: languages.pkg".
        localized.SetTextParams("languages.pkg");
        Assert.Equal("Loading: languages.pkg", label.TextValue);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_key_empties_the_label(string? key)
    {
        var (_, label, localized) = Label("Retry");
        Frame();

        localized.SetText(key);

        Assert.Equal("", label.TextValue);
        Assert.Equal("", localized.LanKey);
        // A refresh must not bring back the authored "Retry".
        localized.RefreshText();
        Assert.Equal("", label.TextValue);
    }

    [Fact]
    public void A_language_change_reaches_active_labels_only()
    {
        var (shownObject, shown, _) = Label("Retry");
        var (hiddenObject, hidden, _) = Label("Retry");
        var (goneObject, gone, _) = Label("Retry");
        Frame();
        hiddenObject.SetActive(false);
        EngineObject.Destroy(goneObject);
        Frame();

        MainLoop.Await(LocaleSelector.SetLanguageAsync(Language.ChineseSimplified));

        // A label the change missed still reads "Retry", which tells it apart from a translated
        // one.
        Assert.Equal(("重试", "Retry", "Retry"), (shown.TextValue, hidden.TextValue, gone.TextValue));
        Assert.True(EngineObject.IsAlive(shownObject));
    }

    [Fact]
    public void Without_a_text_label_it_does_nothing()
    {
        var obj = new SceneObject("bare");
        var localized = obj.AddComponent<TextI18n>();
        Frame();
        localized.SetText("Retry");
        // The key is stored even with no label to show it.
        Assert.Equal("Retry", localized.LanKey);
        Assert.Null(obj.GetComponent<Text>());
    }
}
