/*
 * Runs gallery pages in a real window for a fixed number of frames and checks the final picture,
 * the widgets' state or both. GalleryRun.Run takes a script that supplies the input of each frame
 * and an afterFrame callback that sees the result of that frame. Tests find widgets by name and
 * use GalleryRun.At to turn a fraction of a widget's rectangle into a window pixel. Frame numbers
 * start at 1 and matter: a click needs a frame with the button down and a later one with it up.
 */
using Raylib_cs;
using Shoal.Desktop.Gallery;
using Shoal.Desktop.Gallery.Pages;
using Shoal.Desktop.Input;
using Shoal.Desktop.Tests.Support;
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;
using RlColor = Raylib_cs.Color;
using UIText = Shoal.Engine.UI.Text;

namespace Shoal.Desktop.Tests.Gallery;

public class GalleryTests
{
    /// <summary>
    /// Turns the engine's colour channels from 0 to 1 into bytes, so 0.2 becomes 51. Alpha is fixed
    /// at 255, so transparency in the engine colour plays no part in the comparison.
    /// </summary>
    private static RlColor Rl(EngineColor c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)255);

    [WindowFact]
    public void The_image_page_shows_its_filled_images_at_their_places_in_their_colours()
    {
        var run = GalleryRun.Run("Image", frames: 3);
        var picture = run.Picture!;

        Assert.Equal(0, run.ExitCode);
        Assert.Equal((GalleryRun.Width, GalleryRun.Height), (picture.Width, picture.Height));
        // Catches a blank frame first, with a clearer message than a single wrong pixel would
        // give.
        Assert.True(picture.DistinctColors() > 20, "the frame is nearly blank");

        // Positions are fractions from the widget's left and top edges. Partly filled images are
        // probed on both sides of the edge: the horizontal one is filled at 0.25 and empty at
        // 0.75, the vertical one filled near the bottom at 0.9 and empty at 0.3. The radial one is
        // empty only in its upper left among the three quarters probed. The sliced one is probed
        // in its centre and, at 0.01, in its border.
        var checks = new (string Name, float FromLeft, float FromTop, EngineColor Expected)[]
        {
            ("Simple", 0.5f, 0.5f, GalleryKit.Colors.Accent),
            ("FilledHorizontal", 0.25f, 0.5f, GalleryKit.Colors.Fill),
            ("FilledHorizontal", 0.75f, 0.5f, ImagePage.Backdrop),
            ("FilledVertical", 0.5f, 0.9f, GalleryKit.Colors.Fill),
            ("FilledVertical", 0.5f, 0.3f, ImagePage.Backdrop),
            ("FilledRadial", 0.75f, 0.25f, GalleryKit.Colors.Fill),
            ("FilledRadial", 0.25f, 0.25f, ImagePage.Backdrop),
            ("FilledRadial", 0.25f, 0.75f, GalleryKit.Colors.Fill),
            ("Sliced", 0.5f, 0.5f, EngineColor.FromBytes(225, 230, 240)),
            ("Sliced", 0.01f, 0.5f, EngineColor.FromBytes(90, 100, 120)),
        };
        foreach (var (name, fromLeft, fromTop, expected) in checks)
        {
            var (x, y) = GalleryRun.At(run.Find(name), fromLeft, fromTop);
            Assert.True(picture.IsNear(x, y, Rl(expected)), $"{name} at ({fromLeft}, {fromTop}): {picture.Describe(x, y)}, expected {expected.ToHex()}");
        }
    }

    [WindowFact]
    public void The_mask_page_clips_the_scrolled_content_to_its_viewport()
    {
        var run = GalleryRun.Run("Mask", frames: 3);
        var picture = run.Picture!;
        var viewport = run.Find("Viewport");

        // 150 design pixels into the viewport, with the content scrolled up by 250, is content row 4.
        var (x, y) = GalleryRun.At(viewport, 0.5f, 0.3f);
        Assert.True(picture.IsNear(x, y, Rl(MaskPage.Stripes[4])), picture.Describe(x, y));

        // The content reaches 100 design pixels left of the viewport and far below it: nothing of it is drawn there.
        var background = Rl(GalleryKit.Colors.Background);
        // Fractions below 0 or above 1 lie outside the viewport, so these four points are to its
        // left, below it, to its right and above it. Content drawn without clipping would show in
        // place of the background.
        foreach (var (fromLeft, fromTop) in new[] { (-0.1f, 0.5f), (0.5f, 1.2f), (1.1f, 0.5f), (0.5f, -0.05f) })
        {
            (x, y) = GalleryRun.At(viewport, fromLeft, fromTop);
            Assert.True(picture.IsNear(x, y, background), $"outside the viewport at ({fromLeft}, {fromTop}): {picture.Describe(x, y)}");
        }
    }

    [WindowFact]
    public void The_text_page_draws_its_Chinese_line()
    {
        var run = GalleryRun.Run("Text", frames: 3);
        var picture = run.Picture!;
        var label = run.Find("Chinese");
        var (left, top) = GalleryRun.At(label, 0, 0);
        var (right, bottom) = GalleryRun.At(label, 1, 1);

        // Counts the gold pixels within the label's rectangle. The total has to exceed 13 * 150 =
        // 1950, so a few stray pixels are not enough to pass.
        var gold = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                gold += picture.IsNear(x, y, Rl(GalleryKit.Colors.Gold), 40) ? 1 : 0;
            }
        }

        // Thirteen characters of about 43 window pixels each: their strokes cover a good part of the line.
        Assert.True(gold > 13 * 150, $"only {gold} gold pixels in the Chinese line");
    }

    [WindowFact]
    public void A_synthetic_click_presses_the_button_and_flips_the_toggle()
    {
        // Frames: 1-2 idle, 3 over the button, 4 pressed, 5 released; then the toggle page: 8 over, 9 pressed, 10 released.
        var clicksSeen = 0;
        // The script is asked for input by frame number, and afterFrame then sees what that input
        // did.
        var run = GalleryRun.Run("Button", frames: 14, script: (r, frame) =>
        {
            if (frame <= 5)
            {
                if (frame < 3)
                {
                    return InputFrame.Idle;
                }

                var at = GalleryRun.At(r.Find("ClickMe"), 0.5f, 0.5f);
                // The button is down in frame 4 only. Frame 5 sends the same position with the
                // button up, and that release completes the click.
                return GalleryRun.Pointer(at, down: frame == 4);
            }

            if (frame == 6)
            {
                // Check belongs to the toggle page, so the script switches pages here and stays
                // idle in frame 7 before it looks the widget up from frame 8 on.
                r.Controller!.Show("Toggle");
                return InputFrame.Idle;
            }

            if (frame < 8)
            {
                return InputFrame.Idle;
            }

            var check = GalleryRun.At(r.Find("Check"), 0.5f, 0.5f);
            return GalleryRun.Pointer(check, down: frame == 9);
        }, afterFrame: (r, frame) =>
        {
            // The click count has to be read now, since frame 6 leaves the button page and the
            // final state shows the toggle page.
            if (frame == 5)
            {
                var page = (ButtonPage)r.Controller!.Pages[r.Controller.PageIndex];
                clicksSeen = page.Clicks;
                Assert.Equal("Clicks: 1", r.Find("Clicks").SceneObject.GetComponent<UIText>()!.TextValue);
            }
        });

        Assert.Equal(1, clicksSeen);
        var toggle = run.Find("Check").SceneObject.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        Assert.Equal("On", run.Find("State").SceneObject.GetComponent<UIText>()!.TextValue);

        // The check mark shows in the last frame.
        var (x, y) = GalleryRun.At(run.Find("Check/CheckMark"), 0.5f, 0.5f);
        // The pixel check adds to IsOn: the toggle could hold the right value and still not draw
        // its mark.
        Assert.True(run.Picture!.IsNear(x, y, Rl(GalleryKit.Colors.Green)), run.Picture.Describe(x, y));
    }

    [WindowFact]
    public void Escape_reaches_the_back_key_handler()
    {
        // Starts at -1, a value the counter would not give, so a callback that never reaches frame
        // 3 cannot be mistaken for a count.
        var backsSeen = -1;
        var run = GalleryRun.Run("Text", frames: 6, script: (_, frame) =>
            frame == 3 ? InputFrame.Idle with { Pressed = [Key.Escape], Held = [Key.Escape] } : InputFrame.Idle,
            afterFrame: (r, frame) =>
            {
                if (frame == 2)
                {
                    Assert.Equal(0, r.Controller!.BackPresses);
                }

                if (frame == 3)
                {
                    backsSeen = r.Controller!.BackPresses;
                }
            });

        Assert.Equal(1, backsSeen);
        // Still 1 after frame 6: one frame of Escape counts as one press, not one per frame that
        // follows.
        Assert.Equal(1, run.Controller!.BackPresses);
        Assert.Equal(0, run.Controller.PageIndex);
    }

    [WindowFact]
    public void Typed_text_and_the_system_clipboard_reach_the_focused_input_field()
    {
        // Frame 3: click the name field; 5: type; 6: Ctrl+A, 7: Ctrl+C (copies through the window's clipboard);
        // 8: Ctrl+V twice over the selection; 9: Enter submits.
        string? copied = null;
        var run = GalleryRun.Run("InputField", frames: 11, script: (r, frame) =>
        {
            var at = GalleryRun.At(r.Find("Name"), 0.5f, 0.5f);
            var idle = GalleryRun.Pointer(at);
            // Frame 4 falls to the default arm and releases the click of frame 3, with the pointer
            // still over the field. Frames 8 and 9 each send one Ctrl+V and frame 10 sends Return.
            // The first paste replaces the selected text and the second adds to it, giving 鱼ab鱼ab.
            return frame switch
            {
                3 => GalleryRun.Pointer(at, down: true),
                5 => idle with { Text = "鱼ab" },
                6 => idle with { Pressed = [Key.A], Held = [Key.Control, Key.A] },
                7 => idle with { Pressed = [Key.C], Held = [Key.Control, Key.C] },
                8 => idle with { Pressed = [Key.V], Held = [Key.Control, Key.V] },
                9 => idle with { Pressed = [Key.V], Held = [Key.Control, Key.V] },
                10 => idle with { Pressed = [Key.Return], Held = [Key.Return] },
                _ => idle,
            };
        }, afterFrame: (_, frame) =>
        {
            if (frame == 7)
            {
                // Read straight from the window's clipboard while the run is going on, so the test
                // sees the copied text itself and not just the result of the paste.
                copied = Raylib.GetClipboardText_();
            }
        });

        Assert.Equal("鱼ab", copied);
        var field = run.Find("Name").SceneObject.GetComponent<InputField>()!;
        Assert.Equal("鱼ab鱼ab", field.Text);
        Assert.Equal("Submitted: 鱼ab鱼ab", run.Find("Submitted").SceneObject.GetComponent<UIText>()!.TextValue);
    }

    [WindowFact]
    public void The_wheel_scrolls_the_scroll_view_and_its_bar_follows()
    {
        // Gets one entry per frame, so index 1 is frame 2, before the wheel first turns in frame
        // 3.
        var positions = new List<float>();
        var run = GalleryRun.Run("ScrollView", frames: 40, script: (r, frame) =>
        {
            var over = GalleryRun.Pointer(GalleryRun.At(r.Find("ScrollView"), 0.4f, 0.5f));
            // The wheel turns by -3 in each of four frames, -12 in all. The pointer stays over the
            // view throughout, and 34 frames remain after the last turn.
            return frame is >= 3 and <= 6 ? over with { Wheel = new System.Numerics.Vector2(0, -3) } : over;
        }, afterFrame: (r, frame) => positions.Add(r.Find("ScrollView").SceneObject.GetComponent<ScrollRect>()!.VerticalNormalizedPosition));

        Assert.InRange(positions[1], 0.99f, 1.01f);
        // The position is 1 at the top and falls as the list scrolls down, so a value under 0.95
        // proves movement.
        Assert.True(positions[^1] < 0.95f, $"the list did not move: {positions[^1]}");
        var bar = run.Find("ScrollView/Scrollbar").SceneObject.GetComponent<Scrollbar>()!;
        // The bar is compared with the view's own last position, not a fixed number, so the test
        // holds however far the wheel moves the list.
        Assert.InRange(bar.Value, positions[^1] - 0.02f, positions[^1] + 0.02f);
    }

    [WindowFact]
    public void Every_page_builds_and_draws_something()
    {
        // These page objects supply only the titles; each run opens its page by title. A page
        // added to CreatePages is therefore covered without a change here.
        foreach (var page in WidgetGallery.CreatePages())
        {
            var run = GalleryRun.Run(page.Title, frames: 2);

            Assert.Equal(0, run.ExitCode);
            Assert.True(run.Picture!.DistinctColors() > 10, $"the page {page.Title} is nearly blank");
        }
    }
}
