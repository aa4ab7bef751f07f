/*
 * Opens real windows through RaylibWindow and checks their size, their saved pixels, the limit of
 * one window at a time and the errors for a missing display or folder. Tests that need a window
 * call DisplayRequirement.Check before opening one. The test without a display is a plain Fact,
 * because its probe reports a problem whatever the machine has.
 */
using Raylib_cs;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Desktop.Tests.Support;

namespace Shoal.Desktop.Tests.Platform;

public class RaylibWindowTests
{
    [WindowFact]
    public void A_window_opens_at_the_asked_size_and_its_frame_is_saved_as_PNG()
    {
        DisplayRequirement.Check();
        // The process id keeps test processes that run side by side from writing the same file.
        var path = Path.Combine(Path.GetTempPath(), $"shoal-window-{Environment.ProcessId}.png");
        using (var window = RaylibWindow.Open(new WindowSize(320, 200), "test", new DisplayProbe()))
        {
            Assert.Equal((320, 200), (window.Width, window.Height));
            Assert.False(window.CloseRequested);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 20, 30, 255));
            Raylib.DrawRectangle(40, 50, 60, 30, new Color(200, 100, 50, 255));
            // The frame is saved before EndDrawing, which swaps the buffers; after the swap the
            // back buffer need not hold this frame any more.
            Screenshot.SaveFrame(path);
            Raylib.EndDrawing();
        }

        try
        {
            var image = PngImage.Load(path);
            Assert.Equal((320, 200), (image.Width, image.Height));
            Assert.True(image.IsNear(10, 10, new Color(10, 20, 30, 255)), image.Describe(10, 10));
            // The rectangle covers columns 40 to 99 and rows 50 to 79, so (70, 65) lies inside it
            // and (101, 65) is background, two columns past its right edge.
            Assert.True(image.IsNear(70, 65, new Color(200, 100, 50, 255)), image.Describe(70, 65));
            Assert.True(image.IsNear(101, 65, new Color(10, 20, 30, 255)), image.Describe(101, 65));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [WindowFact]
    public void Only_one_window_is_open_at_a_time_and_a_closed_one_can_be_reopened()
    {
        DisplayRequirement.Check();
        using (RaylibWindow.Open(new WindowSize(128, 128), "one", new DisplayProbe()))
        {
            // The first window is still open inside the using block, so this Open must throw.
            // Leaving the block closes it, and the next Open then succeeds with its own width.
            Assert.Throws<InvalidOperationException>(() => RaylibWindow.Open(new WindowSize(128, 128), "two", new DisplayProbe()));
        }

        using var again = RaylibWindow.Open(new WindowSize(160, 128), "again", new DisplayProbe());
        Assert.Equal(160, again.Width);
    }

    [Fact]
    public void Without_a_display_opening_fails_with_the_probe_message_and_the_process_lives_on()
    {
        var probe = new DisplayProbe(_ => null, _ => false, needsXServer: true);

        var error = Assert.Throws<DisplayUnavailableException>(() => RaylibWindow.Open(new WindowSize(128, 128), "none", probe));

        Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", error.Message, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_screenshot_into_a_missing_folder_is_an_error_not_a_silent_loss()
    {
        DisplayRequirement.Check();
        using var window = RaylibWindow.Open(new WindowSize(128, 128), "test", new DisplayProbe());
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // The error is caught here in the middle of a frame, so EndDrawing still runs and the
        // window closes with no frame left open.
        Assert.Throws<IOException>(() => Screenshot.SaveFrame("/no/such/folder/x.png"));
        Raylib.EndDrawing();
    }
}
