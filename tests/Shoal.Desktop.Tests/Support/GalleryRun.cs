using System.Numerics;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Gallery;
using Shoal.Desktop.Hosting;
using Shoal.Desktop.Input;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// Runs the gallery in a real window (1280 × 720) for a number of frames with scripted input,
/// and gives the last frame as a picture. Positions of scene objects are turned into window pixels.
/// </summary>
internal sealed class GalleryRun
{
    public const int Width = 1280;
    public const int Height = 720;

    public GalleryController? Controller { get; private set; }

    public PngImage? Picture { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>The window pixel of a point given as fractions (0..1 from the left and from the top) of an object's rectangle.</summary>
    public static (int X, int Y) At(RectTransform rect, float fromLeft, float fromTop)
    {
        var corners = rect.GetWorldCorners(); // bottom-left, top-left, top-right, bottom-right, in screen pixels (y up)
        var x = corners[0].X + (corners[2].X - corners[0].X) * fromLeft;
        var y = corners[1].Y + (corners[0].Y - corners[1].Y) * fromTop;
        return ((int)MathF.Round(x), (int)MathF.Round(Height - y));
    }

    /// <summary>An input frame with the pointer at a window pixel.</summary>
    public static InputFrame Pointer((int X, int Y) at, bool down = false) =>
        new() { Pointer = new Vector2(at.X, at.Y), Down = down ? MouseButtons.Left : MouseButtons.None };

    public static GalleryRun Run(string page, int frames, Func<GalleryRun, int, InputFrame>? script = null, Action<GalleryRun, int>? afterFrame = null)
    {
        DisplayRequirement.Check();
        var run = new GalleryRun();
        var shot = Path.Combine(Path.GetTempPath(), $"shoal-gallery-{Environment.ProcessId}.png");
        var options = WindowOptions(page, frames) with { ScreenshotPath = shot };
        var input = new ScriptedInput(frame => script?.Invoke(run, frame) ?? InputFrame.Idle with { HasPointer = false });
        using (var host = new DesktopHost(options, input: input))
        {
            host.FrameDone += frame => afterFrame?.Invoke(run, frame);
            run.ExitCode = host.Run(() => run.Controller = WidgetGallery.Open(page));
        }

        try
        {
            run.Picture = PngImage.Load(shot);
        }
        finally
        {
            File.Delete(shot);
        }

        return run;
    }

    /// <summary>The options of a gallery window of this size showing <paramref name="page"/> for <paramref name="frames"/> frames.</summary>
    public static DesktopOptions WindowOptions(string page, int frames) =>
        new() { Size = new WindowSize(Width, Height), Frames = frames, Gallery = true, GalleryPage = page };

    /// <summary>The rect transform at <paramref name="path"/> on the controller's current page; fails the test when there is none.</summary>
    public static RectTransform Find(GalleryController controller, string path)
    {
        var rect = controller.CurrentPage!.Transform.Find(path)?.SceneObject.RectTransform;
        Assert.True(rect is not null, $"no object \"{path}\" on the page");
        return rect!;
    }

    public RectTransform Find(string path) => Find(Controller!, path);
}
