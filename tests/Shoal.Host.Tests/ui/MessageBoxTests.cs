/*
 * Drives the message box through a UISandbox, which supplies the windows, the clock and the
 * clicks, and checks its answers, callbacks, texts, countdown and sorting. A test opens a box
 * through one of the static Show methods, fetches it with Box(), closes it with Answer or a click,
 * and then reads the awaitable or the list of callbacks. Time passes when a test calls Run or
 * Frame, so an answer that waits for the closing animation needs a Run before it can be read. The
 * constructor loads the English texts into the static Localizer, which Dispose resets.
 */
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class MessageBoxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no windows carry over from
    /// one case to the next.
    /// </summary>
    private readonly UISandbox _ui = new();

    public MessageBoxTests()
    {
        // The expected texts below, such as "Closing automatically in 1 second", come from this
        // locale file. Asserting Configure's result makes a rejected file fail here instead of as
        // a puzzling text mismatch later.
        var english = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Locales", "English.json"));
        Assert.True(Localizer.Configure(english, Language.English));
    }

    public void Dispose()
    {
        // The Localizer is static, so without the reset the English table would stay in place for
        // tests of other classes.
        Localizer.Reset();
        _ui.Dispose();
    }

    /// <summary>
    /// The TextI18n holds the language key, while the Text beside it holds the words shown. A wrong
    /// path fails here with a null reference.
    /// </summary>
    private static TextI18n Label(MessageBox box, string path) => box.Find(path)!.SceneObject.GetComponent<TextI18n>()!;

    /// <summary>
    /// Looks the box up by window name, which yields the one opened last. A test with two boxes
    /// must therefore keep the first before it opens the second.
    /// </summary>
    private MessageBox Box() => (MessageBox)_ui.Windows.FindWnd("MessageBox")!;

    /// <summary>
    /// Closes the box in the named way, with enough time on both sides for the two animations. An
    /// unknown name matches no case and leaves the box open.
    /// </summary>
    private void Answer(MessageBox box, string how)
    {
        _ui.Run(0.5); // past the opening animation
        switch (how)
        {
            case "ok":
                _ui.ClickOn(box._btnOk!);
                break;
            case "cancel":
                _ui.ClickOn(box._btnCancel!);
                break;
            case "back key":
                // The back key is played by calling Close directly, which gives no button's
                // answer.
                box.Close();
                break;
            case "destroyed":
                EngineObject.Destroy(box.SceneObject);
                break;
        }

        _ui.Run(0.5); // past the closing animation
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("cancel", false)]
    [InlineData("back key", false)]
    [InlineData("destroyed", false)]
    public void The_awaited_answer_is_true_for_OK_and_false_for_every_other_way_of_closing(string how, bool expected)
    {
        var answer = MessageBox.ShowOkCancel("Network connection failed");
        var box = Box();
        // While the box is open, WaitAsync hands out the same awaitable that the Show call
        // returned, so both holders see one answer.
        Assert.Same(answer, box.WaitAsync());
        Assert.False(answer.IsCompleted);

        Answer(box, how);

        Assert.True(answer.IsCompleted);
        Assert.Equal(expected, answer.GetResult());
        Assert.True(EngineObject.IsNull(box));
    }

    [Fact]
    public void The_answer_completes_only_after_the_closing_animation_and_a_late_waiter_waits_for_ever()
    {
        var answer = MessageBox.ShowYesNo("Network connection failed");
        var box = Box();
        _ui.Run(0.5);
        _ui.ClickOn(box._btnOk!);
        // The click starts the closing at once, but the answer is held back until the animation
        // has run.
        Assert.True(box.IsClosing);
        Assert.False(answer.IsCompleted);
        _ui.Run(0.5);
        Assert.True(answer.GetResult());

        // Once the box has answered, WaitAsync gives an awaitable that stays open, so a caller has
        // to ask for it before the box closes.
        var late = box.WaitAsync();
        _ui.Run(1);
        Assert.False(late.IsCompleted);
    }

    /// <summary>
    /// A null cancelKey stands for a type without a second button; its hidden label is expected to
    /// have an empty key.
    /// </summary>
    [Theory]
    [InlineData(MessageBoxType.Ok, "Confirm", false, null)]
    [InlineData(MessageBoxType.OkCancel, "Confirm", true, "Cancel")]
    [InlineData(MessageBoxType.Yes, "Yes", false, null)]
    [InlineData(MessageBoxType.YesNo, "Yes", true, "No")]
    [InlineData(MessageBoxType.GotIt, "Got it", false, null)]
    public void Each_type_shows_its_buttons_with_their_default_texts(MessageBoxType type, string okKey, bool cancelShown, string? cancelKey)
    {
        var box = MessageBox.Create(type, "Exit game")!;

        Assert.True(box._btnOk!.ActiveSelf);
        Assert.Equal(cancelShown, box._btnCancel!.ActiveSelf);
        Assert.Equal(okKey, Label(box, "panel/buttons/btnOk/txt").LanKey);
        Assert.Equal(cancelKey ?? string.Empty, Label(box, "panel/buttons/btnCancel/txt").LanKey);
        Assert.Equal("Exit game", Label(box, "panel/back/content").LanKey);
        Assert.Equal("Exit game", box.Find("panel/back/content")!.SceneObject.GetComponent<Text>()!.TextValue);
    }

    /// <summary>
    /// With two buttons the answer picks the callback, and a missing one is skipped. With one
    /// button any way of closing runs the OK callback, or the cancel callback if there is no OK:
    /// (Ok, "ok", false, true) gives "cancel", and (Ok, "back key", true, true) gives "ok".
    /// </summary>
    [Theory]
    [InlineData(MessageBoxType.OkCancel, "ok", true, true, "ok")]
    [InlineData(MessageBoxType.OkCancel, "cancel", true, true, "cancel")]
    [InlineData(MessageBoxType.OkCancel, "cancel", true, false, "")]
    [InlineData(MessageBoxType.YesNo, "back key", true, true, "cancel")]
    [InlineData(MessageBoxType.Ok, "ok", false, true, "cancel")]
    [InlineData(MessageBoxType.Ok, "back key", true, true, "ok")]
    [InlineData(MessageBoxType.GotIt, "back key", false, false, "")]
    public void Show_calls_back_by_answer_for_two_buttons_and_always_for_one(MessageBoxType type, string how, bool withOk, bool withCancel, string expected)
    {
        var called = new List<string>();
        var box = MessageBox.Show("Retry", type, withOk ? () => called.Add("ok") : null, withCancel ? () => called.Add("cancel") : null)!;
        Assert.Empty(called);

        Answer(box, how);
        Assert.Equal(expected, string.Join(",", called));
    }

    [Theory]
    [InlineData(MessageBoxType.Ok, "ok")]
    [InlineData(MessageBoxType.OkCancel, "cancel")]
    public void A_callback_that_fails_is_logged_not_lost(MessageBoxType type, string how)
    {
        Action broken = () => throw new InvalidOperationException("the script's handler broke");
        // Both callbacks are broken, so whichever one the type and answer select will throw.
        var box = MessageBox.Show("Retry", type, broken, broken)!;

        Answer(box, how);

        // Only the start is compared, because the exception's text goes on with a stack trace.
        Assert.Contains(_ui.Logged.Errors, e => e.StartsWith("The message box's answer callback failed: System.InvalidOperationException: the script's handler broke", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, false, false)] // fits at its own size
    [InlineData(6, true, false)] // wraps and shrinks
    [InlineData(200, true, true)] // too long even at the smallest size: cut with an ellipsis
    public void The_content_wraps_and_shrinks_to_fit_its_box_and_ends_with_an_ellipsis_as_the_last_resort(int sentences, bool shrunk, bool cut)
    {
        // One sentence is 40 characters, so the three rows give 40, 245 and 8199 characters.
        var content = string.Join(' ', Enumerable.Repeat("The fish are swimming away from the net.", sentences));
        var box = MessageBox.Show(content, MessageBoxType.Ok, null, null)!;
        // A frame has to pass before the layout is read.
        _ui.Frame();

        var label = box.Find("panel/back/content")!.SceneObject.GetComponent<Text>()!;
        var area = label.RectTransform!.Rect;
        Assert.True(label.Layout.Height <= area.Height + 0.01f, $"{label.Layout.Height} lines high in a box {area.Height} high");
        // The content's own size is 38 and the floor is 24, so any used size below 38 counts as
        // shrunk.
        Assert.Equal(shrunk, label.Layout.FontSizeUsed < 38);
        Assert.Equal(cut, label.TextValue.EndsWith('…'));
        Assert.True(label.Layout.FontSizeUsed >= 24);
        if (cut)
        {
            // Without its ellipsis the cut text must be an unchanged beginning of the content.
            // TrimEnd drops a space left at the cut.
            Assert.StartsWith(label.TextValue[..^1].TrimEnd(), content, StringComparison.Ordinal);
            Assert.True(label.TextValue.Length > 100, "far more was cut than needed");
        }
        else
        {
            Assert.Equal(content, label.TextValue);
        }
    }

    [Fact]
    public void A_content_text_that_is_a_JSON_array_is_a_key_and_its_arguments()
    {
        // The first element is the key and the rest fill its placeholders. The 3 has no
        // placeholder and is ignored.
        var box = MessageBox.Show("""["Download data package failed: {0}", "tables.pkg", 3]""", MessageBoxType.Ok, null, null)!;
        var content = Label(box, "panel/back/content");

        Assert.Equal("Download data package failed: {0}", content.LanKey);
        Assert.Equal("Download data package failed: tables.pkg", box.Find("panel/back/content")!.SceneObject.GetComponent<Text>()!.TextValue);

        box.SetOkText("""["Loading: {0}", "x"]""");
        Assert.Equal("Loading: x", box.Find("panel/buttons/btnOk/txt")!.SceneObject.GetComponent<Text>()!.TextValue);
    }

    [Fact]
    public void The_countdown_shows_each_second_and_closes_with_false_a_second_after_the_last()
    {
        var called = new List<string>();
        var box = MessageBox.ShowByTime("Retry", MessageBoxType.OkCancel, 3, () => called.Add("ok"), () => called.Add("cancel"))!;
        var count = Label(box, "panel/txtTimeCount");
        var shown = new List<string>();
        // 36 frames of 0.1 s make 3.6 s, a little more than the three seconds expected; the bound
        // ends the loop if the box fails to close.
        for (var i = 0; i < 36 && !box.IsClosing; i++)
        {
            var text = box.Find("panel/txtTimeCount")!.SceneObject.GetComponent<Text>()!.TextValue;
            // Records a text only when it differs from the last one, so the ten or so frames of
            // each second leave one entry.
            if (shown.Count == 0 || shown[^1] != text)
            {
                shown.Add(text);
            }

            _ui.Frame(0.1);
        }

        Assert.Equal("Automatic close for {0} seconds remaining", count.LanKey);
        Assert.Equal(new[] { "Closing automatically in 3 seconds", "Closing automatically in 2 seconds", "Closing automatically in 1 second" }, shown);
        Assert.True(box.IsClosing);
        _ui.Run(0.5);
        Assert.Equal(new[] { "cancel" }, called);
    }

    [Fact]
    public void A_button_press_during_the_countdown_stops_it_and_its_answer_stands()
    {
        var answer = MessageBox.ShowOkCancel("Retry");
        var box = Box();
        box.SetDurationTime(3);
        // After 1.1 s one second has been counted off, so the text has gone from 3 to 2.
        _ui.Run(1.1);
        _ui.ClickOn(box._btnOk!);
        var count = box.Find("panel/txtTimeCount")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Closing automatically in 2 seconds", count.TextValue);
        // Runs to 4.1 s, past the moment when the countdown would have closed the box with false.
        _ui.Run(3);

        Assert.True(answer.GetResult());
        Assert.Equal("Closing automatically in 2 seconds", count.TextValue);
    }

    [Fact]
    public void A_countdown_of_zero_closes_at_once_with_false()
    {
        var answer = MessageBox.ShowOkCancel("Retry");
        Box().SetDurationTime(0);
        // No frame lies between the two calls, so a zero duration must start the closing inside
        // SetDurationTime.
        Assert.True(Box().IsClosing);
        _ui.Run(0.5);
        Assert.False(answer.GetResult());
    }

    [Fact]
    public void A_later_box_sorts_above_an_earlier_one_and_both_answer_on_their_own()
    {
        var first = MessageBox.ShowOkCancel("Retry");
        var firstBox = Box();
        _ui.Frame();
        var second = MessageBox.ShowOkCancel("Exit");
        var secondBox = Box();
        _ui.Frame();

        // The later box sits two sorting orders above the earlier one.
        Assert.Equal((700, 702), (firstBox.GetComponent<Canvas>()!.SortingOrder, secondBox.GetComponent<Canvas>()!.SortingOrder));
        Answer(secondBox, "ok");
        Assert.True(second.GetResult());
        Assert.False(first.IsCompleted);
        // The name lookup finds nothing once the later box is gone, although the first is still
        // open, so firstBox is answered through the kept reference.
        Assert.Null(_ui.Windows.FindWnd("MessageBox"));
        Answer(firstBox, "cancel");
        Assert.False(first.GetResult());
    }

    [Fact]
    public void The_answer_buttons_play_their_sounds()
    {
        MessageBox.ShowOkCancel("Retry");
        var box = Box();
        _ui.Run(0.5);
        _ui.ClickOn(box._btnOk!);
        // Asked straight after the click, since the check is for a sound that is still playing and
        // more time could let it end.
        Assert.True(AudioManager.Instance.IsPlayingEffectSound("clickBtn_OK"));
    }

    [Fact]
    public void The_one_button_awaitables_complete_when_the_box_closes()
    {
        var done = MessageBox.ShowGotIt("Exit game");
        Assert.False(done.IsCompleted);
        // With a single button there is no answer to tell apart, so closing by the back key
        // completes the awaitable too.
        Answer(Box(), "back key");
        Assert.True(done.IsCompleted);
    }
}
