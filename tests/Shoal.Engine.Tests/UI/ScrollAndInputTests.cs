/*
 * Drives scroll views, a scroll bar and input fields the way a user would, through the scene's
 * hand-fed pointer and keyboard. MakeList and MakeField build the control, and Drag, Type and Key1
 * feed input and then run the frame in which it is handled. A test reads the control only after
 * such a frame, except where it sets a property whose effect is immediate. Expected numbers follow
 * from the list's 800 hidden units (1000 of content less 200 of view) and from characters 10 units
 * wide.
 */
using System.Numerics;
using Shoal.Engine.Device;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.UI;

public sealed class ScrollAndInputTests : IDisposable
{
    private readonly UIScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A 200 x 200 vertical list view; its content is 200 x 1000, its top at the view's top.</summary>
    private ScrollRect MakeList(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic, bool inertia = true)
    {
        var view = _ui.Make("view", Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = _ui.Make("content", Vector2.Zero, new Vector2(200, 1000), view.Transform).RectTransform!;
        // Anchor and pivot both at the top centre make AnchoredPosition.Y the distance scrolled: 0
        // at the top end, 800 at the bottom. The scroll tests rely on this.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        scroll.Inertia = inertia;
        // Lets the scroll view update once with these settings before a test reads or drags it.
        _ui.Frame();
        return scroll;
    }

    /// <summary>
    /// Moves in equal steps of one frame each. From -50 to 50 in 5 steps the pointer stops at -30,
    /// -10, 10, 30 and 50, so the last step already reaches the end and the release adds no
    /// movement.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        _ui.Press(from);
        for (var i = 1; i <= steps; i++)
        {
            // The cast comes before the division; whole-number division would give 0 for each step
            // but the last.
            _ui.MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        }

        _ui.Release(to);
    }

    [Fact]
    public void Dragging_moves_the_content_and_the_normalized_position()
    {
        var scroll = MakeList(inertia: false);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // the top end is shown
        Drag(new Vector2(0, -50), new Vector2(0, 50), 5);
        // The drag starts where the pointer passed the threshold (20 units up), so the content moves 80.
        Assert.Equal(80f, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.Equal(0.9f, scroll.VerticalNormalizedPosition, 3); // 80 of 800 hidden units
        Assert.Equal(0f, scroll.Content.AnchoredPosition.X); // horizontal movement is off
    }

    [Fact]
    public void After_a_flick_the_content_glides_and_slows_down()
    {
        var scroll = MakeList();
        // The pointer climbs 120 units in four frames of 0.016 s, 30 a frame, which leaves the
        // content a clear upward speed at the release.
        Drag(new Vector2(0, -80), new Vector2(0, 40), 4);
        var atRelease = scroll.Content!.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 100f);
        _ui.Frames(5, 0.016);
        var afterFive = scroll.Content.AnchoredPosition.Y;
        // Taken during the glide and not at the release, so the later comparison is between two
        // moments of free movement.
        var speed1 = scroll.Velocity.Y;
        _ui.Frames(30, 0.016);
        Assert.True(afterFive > atRelease, "it keeps moving after the release");
        Assert.True(scroll.Velocity.Y < speed1, "it slows down");
    }

    [Fact]
    public void Pulled_past_the_end_it_stretches_less_than_the_pointer_and_springs_back()
    {
        var scroll = MakeList(inertia: false);
        _ui.Press(new Vector2(0, 50));
        _ui.MoveTo(new Vector2(0, 0));
        _ui.MoveTo(new Vector2(0, -50)); // pulling the top end down by 100
        var stretched = scroll.Content!.AnchoredPosition.Y;
        // Negative means the content's top was pulled below the view's top. The range asks that it
        // followed, but by less than the pointer's 100 units.
        Assert.InRange(stretched, -99f, -1f);
        _ui.Release(new Vector2(0, -50));
        // Sixty frames are 0.96 s, by which time the spring must have brought the content back to
        // 0, rounded to a whole unit.
        _ui.Frames(60, 0.016);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void Clamped_movement_stops_at_the_ends()
    {
        var scroll = MakeList(ScrollRect.MovementType.Clamped, inertia: false);
        // The pointer pulls down at the top end, where nothing more is hidden, so clamped content
        // must stay at 0 with no stretch.
        Drag(new Vector2(0, 50), new Vector2(0, -80), 4);
        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 2);
        // Setting the position moves the content without a frame: 0 is the bottom end, with all
        // 800 hidden units scrolled past.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_scroll_bar_follows_the_view_and_drives_it()
    {
        var scroll = MakeList(inertia: false);
        var barObj = _ui.Make("bar", new Vector2(150, 0), new Vector2(20, 200));
        var handle = _ui.Add<Image>("handle", Vector2.Zero, Vector2.Zero, barObj.Transform).RectTransform!;
        var bar = barObj.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        // Bottom to top gives the bar the same sense as the vertical normalized position, with 0
        // at the bottom and 1 at the top.
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        scroll.VerticalNormalizedPosition = 0.5f;
        _ui.Frame();
        Assert.Equal(0.5f, bar.Value, 3);
        // The handle's share is the visible part of the content, 200 of 1000.
        Assert.Equal(0.2f, bar.Size, 3);

        // The other direction needs no frame: the bar's change moves the content at once.
        bar.Value = 0f;
        Assert.Equal(800f, scroll.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Masked_rows_outside_the_view_are_not_hit()
    {
        var scroll = MakeList(inertia: false);
        var row = _ui.Add<Image>("row", new Vector2(0, -250), new Vector2(200, 100), scroll.Content);
        var hits = new List<RaycastResult>();
        _ui.Events.RaycastAll(UIScene.Center + new Vector2(0, -150), hits); // below the view, where row 2 lies
        Assert.DoesNotContain(hits, h => h.SceneObject == row.SceneObject);
    }

    /// <summary>
    /// Builds a field 300 wide centred on the canvas, so its left edge is at x = -150. A limit of 0
    /// means no limit. The label is no raycast target, so it does not take the clicks meant for the
    /// field.
    /// </summary>
    private InputField MakeField(InputField.ContentKind kind = InputField.ContentKind.Standard, int limit = 0)
    {
        var obj = _ui.Make("field", Vector2.Zero, new Vector2(300, 40));
        obj.AddComponent<Image>();
        var label = _ui.Add<Text>("text", Vector2.Zero, new Vector2(300, 40), obj.Transform);
        label.RaycastTarget = false;
        label.FontSize = 20; // 10 units per character with the default fixed font
        var placeholder = _ui.Add<Text>("placeholder", Vector2.Zero, new Vector2(300, 40), obj.Transform);
        placeholder.TextValue = "Enter name";
        var field = obj.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.ContentType = kind;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// The whole string arrives in one frame, so it raises one change event however long it is.
    /// </summary>
    private void Type(string text)
    {
        _ui.Input.Type(text);
        _ui.Frame();
    }

    /// <summary>
    /// Control goes down before the key and is let go after the frame, so the field sees both
    /// together. Released earlier, Control+A could be handled as a plain A.
    /// </summary>
    private void Key1(Key key, bool control = false)
    {
        if (control) _ui.Input.PressKey(Key.Control, hold: true);
        _ui.Input.PressKey(key);
        _ui.Frame();
        if (control) _ui.Input.ReleaseKey(Key.Control);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_the_label_and_placeholder_follow()
    {
        var field = MakeField();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        _ui.Click(Vector2.Zero);
        Assert.True(field.IsFocused);
        // The text goes from "helo" with the caret at 4, left to 3, to "hello" with the caret at
        // 4. End and Backspace then give "hell", Home and Delete "ell". Moving the caret raises no
        // change event.
        Type("helo");
        Key1(Key.LeftArrow);
        Type("l");
        Assert.Equal("hello", field.Text);
        Assert.Equal(4, field.CaretPosition);
        Key1(Key.End);
        Key1(Key.Backspace);
        Key1(Key.Home);
        Key1(Key.Delete);
        Assert.Equal("ell", field.Text);
        Assert.Equal("ell", field.TextComponent!.TextValue);
        Assert.False(field.Placeholder!.Enabled);
        Assert.Equal(new[] { "helo", "hello", "hell", "ell" }, changes); // one change per frame of typing
    }

    [Theory]
    [InlineData("ab < c", "ac")]
    [InlineData("abc < <", "a")]
    [InlineData("abc L L d", "adbc")]
    [InlineData("ab H x E y", "xaby")]
    [InlineData("a R b", "ab")] // the caret is at the end already
    public void Key_strokes_within_one_frame_are_handled_in_the_order_they_came(string script, string expected)
    {
        // The script is split at spaces and all strokes go into one frame. For "abc L L d" the
        // caret goes from 3 to 1, so d lands after a and gives "adbc"; handling the typed text
        // before the arrows would give "abcd".
        var field = MakeField();
        _ui.Click(Vector2.Zero);
        Assert.True(field.IsFocused);

        // "<" is Backspace, L/R the arrows, H/E Home and End; anything else is typed.
        _ui.Input.Strokes([.. script.Split(' ').Select(s => s switch
        {
            "<" => KeyStroke.Press(Key.Backspace),
            "L" => KeyStroke.Press(Key.LeftArrow),
            "R" => KeyStroke.Press(Key.RightArrow),
            "H" => KeyStroke.Press(Key.Home),
            "E" => KeyStroke.Press(Key.End),
            _ => KeyStroke.Typed(s),
        })]);
        _ui.Frame();

        Assert.Equal(expected, field.Text);
    }

    [Theory]
    [InlineData(InputField.ContentKind.IntegerNumber, 0, "-12a-3", "-123")]
    [InlineData(InputField.ContentKind.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputField.ContentKind.Standard, 0, "a\tb\nc", "abc")]
    public void Content_type_and_character_limit_filter_what_is_typed(InputField.ContentKind kind, int limit, string typed, string expected)
    {
        var field = MakeField(kind, limit);
        _ui.Click(Vector2.Zero);
        // In "-12a-3" the first minus is kept because it leads the number, while the letter and
        // the later minus are dropped. Tab and line break are dropped from a standard field.
        Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_shows_stars_and_cannot_be_copied()
    {
        var field = MakeField(InputField.ContentKind.Password);
        // A known text is put on the clipboard first, so a copy that wrongly went through would
        // show as a changed value.
        DeviceServices.Clipboard.SetText("before");
        _ui.Click(Vector2.Zero);
        Type("secret");
        Key1(Key.A, control: true);
        Key1(Key.C, control: true);
        Assert.Equal("******", field.TextComponent!.TextValue);
        Assert.Equal("before", DeviceServices.Clipboard.GetText());
    }

    [Fact]
    public void Selection_clipboard_and_replacing_the_selection()
    {
        var field = MakeField();
        _ui.Click(Vector2.Zero);
        Type("hello world");
        Key1(Key.A, control: true);
        Assert.Equal("hello world", field.SelectedText);
        Key1(Key.X, control: true);
        Assert.Equal(string.Empty, field.Text);
        Assert.True(field.Placeholder!.Enabled);
        Key1(Key.V, control: true);
        // The first paste leaves the caret behind the text with nothing selected, so the second
        // adds to it and does not replace it.
        Key1(Key.V, control: true);
        Assert.Equal("hello worldhello world", field.Text);
        Assert.Equal("hello world", DeviceServices.Clipboard.GetText());
    }

    [Fact]
    public void Return_submits_and_ends_editing_escape_restores_the_old_text()
    {
        var field = MakeField();
        var events = new List<string>();
        field.OnSubmit.AddListener(t => events.Add("submit " + t));
        field.OnEndEdit.AddListener(t => events.Add("end " + t));
        _ui.Click(Vector2.Zero);
        Type("abc");
        Key1(Key.Return);
        Assert.False(field.IsFocused);
        // Editing starts again with "abc" in the field, and that is the text Escape brings back.
        // Escape ends editing without a submit, hence two "end" events but one "submit".
        _ui.Click(Vector2.Zero);
        Type("def");
        Key1(Key.Escape);
        Assert.Equal("abc", field.Text);
        Assert.Equal(new[] { "submit abc", "end abc", "end abc" }, events);
    }

    [Fact]
    public void A_click_puts_the_caret_under_the_pointer_and_clicking_elsewhere_ends_editing()
    {
        var field = MakeField();
        field.Text = "abcdef";
        field.TextComponent!.Alignment = TextAnchor.MiddleLeft;
        _ui.Click(Vector2.Zero);
        // With left alignment the character edges lie at -150, -140, -130 and so on. The point is
        // 31 from the left, nearer to the edge at 30 than to the one at 40, so the caret goes to
        // 3.
        _ui.Click(new Vector2(-150 + 31, 0)); // just right of the third character's end
        Assert.Equal(3, field.CaretPosition);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        // x = 600 is far outside the field, whose right edge is at 150.
        _ui.Click(new Vector2(600, 0));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
    }
}
