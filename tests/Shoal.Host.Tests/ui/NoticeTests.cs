/*
 * Checks two kinds of notice that the window manager shows: the reference-counted waiting
 * indicator and the short hint messages that stack up and expire. The indicator tests push and pop
 * through the window manager and follow one Waiting instance through closing, revival and
 * replacement. The hint tests collect the live notices with Hints() and measure their panels as
 * the sandbox clock advances. One test blends the renderer's draw list at a single screen point,
 * with Composite and Contains, to learn the colour that a player would see.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Tests.UI;

public sealed class NoticeTests : IDisposable
{
    private readonly UISandbox _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Gives null when no window of that name is registered, which the tests use as the sign that
    /// the indicator is gone.
    /// </summary>
    private Waiting? Indicator() => _ui.Windows.FindWnd("Waiting") as Waiting;

    [Fact]
    public void Two_pushes_and_one_pop_keep_the_indicator_and_the_second_pop_lets_it_close_shortly()
    {
        _ui.Windows.PushWaiting();
        var waiting = Indicator()!;
        _ui.Windows.PushWaiting();
        Assert.Same(waiting, Indicator());
        Assert.Equal(2, waiting.ReferenceCount);

        _ui.Windows.PopWaiting();
        // A full second passes with one push still open, long enough for a wrongly started close
        // to show.
        _ui.Run(1);
        Assert.False(waiting.IsClosing);

        _ui.Windows.PopWaiting();
        _ui.Windows.PopWaiting(); // never below zero
        Assert.Equal(0, waiting.ReferenceCount);
        // The closing is looked for after a short frame, not straight after the pop.
        _ui.Frame(0.02);
        Assert.True(waiting.IsClosing);
        _ui.Run(0.5);
        Assert.True(EngineObject.IsNull(waiting));
        Assert.Null(Indicator());
    }

    [Theory]
    [InlineData(false)] // the count reaches zero while it is hidden
    [InlineData(true)] // shown again before the count reaches zero
    public void A_hidden_indicator_still_closes_when_its_count_reaches_zero(bool showAgainFirst)
    {
        _ui.Windows.PushWaiting();
        var waiting = Indicator()!;
        _ui.Run(0.5);
        // The count is still 1 here: hiding takes the indicator off the screen but does not
        // release the push.
        waiting.Hide();
        _ui.Run(0.2);

        if (showAgainFirst)
        {
            waiting.Show();
            _ui.Run(0.2);
        }

        _ui.Windows.PopWaiting();
        _ui.Run(0.5);
        // In this case the count fell to zero while the indicator was hidden, so showing it again
        // must not bring it back for good.
        if (!showAgainFirst)
        {
            waiting.Show();
            _ui.Run(0.5);
        }

        Assert.True(EngineObject.IsNull(waiting), "the indicator and its touch-blocking mask stayed");
        Assert.Null(Indicator());
    }

    [Fact]
    public void CloseWaiting_drops_every_push_and_a_later_pop_finds_no_indicator()
    {
        _ui.Windows.PushWaiting();
        _ui.Windows.PushWaiting();
        _ui.Windows.PushWaiting();
        var waiting = Indicator()!;
        _ui.Frame();

        _ui.Windows.CloseWaiting();
        // CloseWaiting sets the count from 3 to 0 and starts the closing in the same call, with no
        // frame in between.
        Assert.Equal(0, waiting.ReferenceCount);
        Assert.True(waiting.IsClosing);
        _ui.Run(0.5);
        // Both calls run with no indicator left and must neither fail nor create one.
        _ui.Windows.PopWaiting();
        _ui.Windows.CloseWaiting();
        Assert.Null(Indicator());
    }

    [Fact]
    public void A_push_during_the_closing_animation_revives_the_same_indicator()
    {
        _ui.Windows.PushWaiting();
        var waiting = Indicator()!;
        _ui.Run(0.5);
        _ui.Windows.PopWaiting();
        // 0.05 s is enough to start the closing animation but not to finish it, which is the
        // window in which a push can still revive the indicator.
        _ui.Frame(0.05);
        Assert.True(waiting.IsClosing);
        Assert.False(waiting.IsClosed);

        _ui.Windows.PushWaiting();
        Assert.Same(waiting, Indicator());
        Assert.Equal(1, waiting.ReferenceCount);
        Assert.False(waiting.IsClosing);
        // Runs well past the end of the cancelled closing, to show that its completion no longer
        // destroys the revived indicator.
        _ui.Run(1);
        Assert.True(EngineObject.IsAlive(waiting));
        Assert.False(waiting.IsClosed);

        _ui.Windows.PopWaiting();
        _ui.Run(1);
        Assert.True(waiting.IsClosed);
    }

    [Fact]
    public void A_push_after_the_indicator_closed_opens_a_new_one()
    {
        _ui.Windows.PushWaiting();
        var first = Indicator()!;
        _ui.Frame();
        _ui.Windows.CloseWaiting();
        _ui.Run(0.5);
        Assert.True(first.IsClosed);

        _ui.Windows.PushWaiting();
        var second = Indicator()!;
        // After a full close the old instance is not reused, and the new one begins its own count
        // at 1.
        Assert.NotSame(first, second);
        Assert.Equal(1, second.ReferenceCount);
    }

    [Fact]
    public void A_push_on_an_indicator_that_closed_in_this_frame_is_not_lost()
    {
        _ui.Windows.PushWaiting();
        var first = Indicator()!;
        _ui.Frame();
        // CloseDirect and the push fall in the same frame, when the old indicator may still be
        // found although it is finished. The push must end up on a new instance with a count of 1.
        first.CloseDirect();
        _ui.Windows.PushWaiting();
        _ui.Run(1);

        Assert.True(EngineObject.IsNull(first));
        var second = Indicator();
        Assert.NotNull(second);
        Assert.Equal(1, second!.ReferenceCount);
        Assert.False(second.IsClosing);
    }

    [Fact]
    public void PopWaiting_without_an_indicator_does_nothing()
    {
        _ui.Windows.PopWaiting();
        _ui.Windows.CloseWaiting();
        // Looking for an indicator to pop must not create a window as a side effect.
        Assert.Empty(_ui.Windows.WindowDictionary);
        Assert.Empty(_ui.Logged.Errors);
    }

    /// <summary>
    /// The notices come in the order they were shown, so hints[0] is the oldest. Each call searches
    /// afresh, and a kept array goes on holding destroyed notices.
    /// </summary>
    private HintMessage[] Hints() => _ui.UIParent.SceneObject.GetComponentsInChildren<HintMessage>();

    /// <summary>
    /// A notice is moved by its inner panel, so positions are read there and not on the window's
    /// root.
    /// </summary>
    private static RectTransform Panel(HintMessage hint) => (RectTransform)hint.Find("panel")!;

    [Fact]
    public void Notices_shown_in_quick_succession_stack_by_panel_height_plus_10_and_each_closes_after_3_seconds()
    {
        _ui.Windows.ShowHintMessage("Retry");
        _ui.Frame(0.05);
        _ui.Windows.ShowHintMessage("Exit");
        _ui.Frame(0.05);
        _ui.Windows.ShowHintMessage("Exit game");
        var hints = Hints();
        Assert.Equal(3, hints.Length);
        // The height is cut to a whole number before the gap is added, and the expected step must
        // do the same to match exactly.
        var step = (int)Panel(hints[0]).Rect.Height + 10;

        _ui.Run(1);
        // Each later notice lifts the earlier ones by one step, so three notices stand at two
        // steps, one step and zero. The second run before this lets the glides finish.
        Assert.Equal(new[] { 2f * step, step, 0f }, hints.Select(h => Panel(h).AnchoredPosition.Y));
        Assert.All(hints, h => Assert.Equal(0f, Panel(h).AnchoredPosition.X));

        // First ticks at 0.05, 0.1 and 0.133 s; now 1.1 s.
        _ui.Run(1.8);
        // It is now 2.9 s, and the oldest notice is not due until 3.05 s.
        Assert.All(hints, h => Assert.False(h.IsClosing));
        _ui.Run(0.2); // 3.1 s
        // The first was due at 3.05 s and the third at 3.133 s. The second falls due right at 3.1
        // s, too close to check.
        Assert.True(hints[0].IsClosing);
        Assert.False(hints[2].IsClosing);
        _ui.Run(1);
        Assert.All(hints, h => Assert.True(EngineObject.IsNull(h)));
    }

    [Fact]
    public void Notices_expire_on_unscaled_time_so_a_paused_game_does_not_pile_them_up()
    {
        // The time scale is static, so it is saved here and put back in the finally block even
        // when an assertion fails.
        var scale = Time.TimeScale;
        Time.TimeScale = 0f;
        try
        {
            _ui.Windows.ShowHintMessage("Retry");
            var hint = Hints()[0];
            // With a scale of zero the scaled time stands still, so both the 3 s life and the
            // closing animation after it have to count unscaled time.
            _ui.Run(3.2);
            Assert.True(hint.IsClosing);
            _ui.Run(1);
            Assert.True(EngineObject.IsNull(hint));
        }
        finally
        {
            Time.TimeScale = scale;
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)] // two lines, smaller
    [InlineData(40, true)]
    public void A_long_notice_wraps_and_shrinks_inside_its_band_and_ends_with_an_ellipsis_as_the_last_resort(int sentences, bool cut)
    {
        // One sentence is 21 characters, so the rows give 21, 65 and 879 characters.
        var message = string.Join(' ', Enumerable.Repeat("Your catch was saved.", sentences));
        _ui.Windows.ShowHintMessage(message);
        _ui.Frame();

        var label = Hints()[0].TxtLoadingObject!.GetComponent<Text>()!;
        Assert.True(label.Layout.Height <= label.RectTransform!.Rect.Height + 0.01f, $"{label.Layout.Height} lines high in a band {label.RectTransform.Rect.Height} high");
        Assert.Equal(cut, label.TextValue.EndsWith('…'));
        Assert.Equal(cut ? label.TextValue : message, label.TextValue);
        Assert.True(label.Layout.Width <= label.RectTransform.Rect.Width + 0.01f);
    }

    [Fact]
    public void The_band_reads_as_its_own_dark_blue_with_nothing_showing_through_it()
    {
        _ui.Windows.ShowHintMessage("Retry");
        _ui.Run(0.5); // past the opening fade
        var corners = Panel(Hints()[0]).GetWorldCorners(); // screen pixels: bottom-left, top-left, top-right, bottom-right
        // A point 12 pixels in from the left edge, at half the band's height.
        var inside = new Vector2(corners[0].X + 12, (corners[0].Y + corners[1].Y) / 2);

        var seen = Composite(_ui.Systems.Renderer.DrawList, inside);

        // #0A1224 at alpha D0 over black; outline copies under the translucent band would add their gold.
        var expected = new Vector3(0x0A, 0x12, 0x24) * (0xD0 / 255f);
        // The expected colour is (10, 18, 36) times 208/255, about (8.2, 14.7, 29.4). The
        // tolerance of 2 leaves room for rounding.
        Assert.True(Vector3.Distance(expected, seen) < 2f, $"the band is {seen} where {expected} was meant");
    }

    // The colour the draw list's triangles give a screen point, blended in draw order over black.
    private static Vector3 Composite(Shoal.Engine.Rendering.DrawList list, Vector2 point)
    {
        var colour = Vector3.Zero;
        // The order of the commands matters, as each one is blended over the result of those
        // before it.
        foreach (var command in list.Commands)
        {
            var vertices = list.VerticesOf(command);
            var mesh = command.Kind == Shoal.Engine.Rendering.DrawKind.Mesh;
            var indices = list.IndicesOf(command);
            // A mesh lists three indices for each triangle; other kinds store four vertices in a
            // row for each quad.
            var shapes = mesh ? indices.Length / 3 : vertices.Length / 4;
            for (var i = 0; i < shapes; i++)
            {
                // A mesh's triangle, or a quad (triangles 0-1-2 and 2-3-0).
                var covered = mesh
                    ? Contains(vertices[indices[3 * i]].Position, vertices[indices[(3 * i) + 1]].Position, vertices[indices[(3 * i) + 2]].Position, point)
                    : Contains(vertices[4 * i].Position, vertices[(4 * i) + 1].Position, vertices[(4 * i) + 2].Position, point)
                      || Contains(vertices[(4 * i) + 2].Position, vertices[(4 * i) + 3].Position, vertices[4 * i].Position, point);
                if (!covered)
                {
                    continue;
                }

                // The first vertex gives the colour for the whole shape, so gradients and textures
                // are not taken into account.
                var c = vertices[mesh ? indices[3 * i] : 4 * i].Color;
                var alpha = c.A / 255f;
                // Ordinary alpha blending: a blue of 36 at alpha 208 over black gives 36 * 0.816,
                // about 29.4.
                colour = (colour * (1 - alpha)) + (new Vector3(c.R, c.G, c.B) * alpha);
            }
        }

        return colour;
    }

    /// <summary>
    /// The point is inside when its three edge tests do not have mixed signs, so either winding
    /// works and a point on an edge counts as inside. For (0,0), (4,0), (0,4), the point (1,1)
    /// gives 4, 8 and 4 and is inside, while (5,1) gives 4 and -8 and is outside.
    /// </summary>
    private static bool Contains(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        static float Side(Vector2 p1, Vector2 p2, Vector2 p3) => ((p1.X - p3.X) * (p2.Y - p3.Y)) - ((p2.X - p3.X) * (p1.Y - p3.Y));
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !(((d1 < 0) || (d2 < 0) || (d3 < 0)) && ((d1 > 0) || (d2 > 0) || (d3 > 0)));
    }

    [Fact]
    public void A_raise_during_a_glide_redirects_it_to_the_new_absolute_place()
    {
        _ui.Windows.ShowHintMessage("Retry");
        _ui.Frame();
        var first = Hints()[0];
        var step = (int)Panel(first).Rect.Height + 10;
        first.RaiseUp();
        // Stops the first glide partway, so the second raise starts from a place between two
        // steps.
        _ui.Frame(0.1);
        first.RaiseUp();
        _ui.Run(0.5);

        // The second raise adds to the target and not to the position reached so far; otherwise
        // the notice would stop short of two steps.
        Assert.Equal(new Vector2(0, 2 * step), Panel(first).AnchoredPosition);
        Assert.Equal(2 * step, first.OffsetY);
    }

    /// <summary>
    /// In the first row the array's own values 3 and "a" win over the passed arguments. In the
    /// second the plain key uses the passed ones.
    /// </summary>
    [Theory]
    [InlineData("""["Won {0} with {1}", 3, "a"]""", new object[] { "ignored", "too" }, "Won {0} with {1}", "won 3 with a")]
    [InlineData("Won {0} with {1}", new object[] { 42, "b" }, "Won {0} with {1}", "won 42 with b")]
    public void A_hint_in_JSON_array_form_carries_its_own_arguments(string message, object[] args, string key, string shown)
    {
        // The translation differs from its key by the small "w", which proves that the text shown
        // went through the table.
        Assert.True(Localizer.Configure("""{ "Won {0} with {1}": "won {0} with {1}" }""", Language.English));
        try
        {
            _ui.Windows.ShowHintMessage(message, args);
            var label = Hints()[0].TxtLoadingObject!;

            Assert.Equal(key, label.GetComponent<TextI18n>()!.LanKey);
            Assert.Equal(shown, label.GetComponent<Text>()!.TextValue);
        }
        finally
        {
            Localizer.Reset();
        }
    }

    [Fact]
    public void CloseAllHintMessage_destroys_every_notice_at_once_and_the_back_key_ignores_them()
    {
        _ui.Windows.ShowHintMessage("Retry");
        _ui.Windows.ShowHintMessage("Exit");
        var hints = Hints();
        // The back key passes over windows whose EscapeClose is false.
        Assert.All(hints, h => Assert.False(h.EscapeClose));
        Assert.All(hints, h => Assert.Equal((int)UILayerLevel.UIHintMessage, h.OrderInLayer));

        _ui.Windows.CloseAllHintMessage();
        // One short frame is enough here, so the notices cannot be playing a closing animation
        // first.
        _ui.Frame();
        Assert.Empty(Hints());
    }
}
