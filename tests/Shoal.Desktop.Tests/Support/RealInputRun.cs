using System.Globalization;
using Raylib_cs;
using Shoal.Desktop.Gallery;
using Shoal.Desktop.Hosting;
using Shoal.Desktop.Input;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.Support;

/// <summary>
/// The gallery in a real window that reads the window's own mouse and keyboard, driven by real
/// X events from xdotool: once the page has settled, the commands are sent while the frames go on,
/// and the run ends a few frames after xdotool has sent its last event.
/// </summary>
internal sealed class RealInputRun
{
    private const int SettleFrames = 10;
    private const int FramesAfter = 15;
    private const int MaxFrames = 1200;

    private readonly List<List<string>> _runs = [[]];
    private (int X, int Y) _origin;

    private RealInputRun()
    {
    }

    public GalleryController Controller { get; private set; } = null!;

    /// <summary>True when the window's buttons and keys came as events rather than sampled states.</summary>
    public bool EventDriven { get; private set; }

    /// <summary>
    /// Runs page <paramref name="page"/>; <paramref name="prepare"/> may add to it once it is built,
    /// and <paramref name="commands"/> writes the xdotool command line, using <see cref="MoveTo"/>
    /// for positions on the page.
    /// </summary>
    public static RealInputRun Run(string page, Action<RealInputRun> commands, Action<GalleryController>? prepare = null)
    {
        DisplayRequirement.Check();
        if (XdoTool.Missing is { } missing)
        {
            Assert.Fail(missing);
        }

        var run = new RealInputRun();
        var options = GalleryRun.WindowOptions(page, MaxFrames);
        XdoTool? tool = null;
        var finishedAt = -1;
        var next = 0;
        try
        {
            using var host = new DesktopHost(options);
            host.FrameDone += frame =>
            {
                if (frame == 1)
                {
                    prepare?.Invoke(run.Controller);
                }
                else if (frame == SettleFrames)
                {
                    var position = Raylib.GetWindowPosition();
                    run._origin = ((int)position.X, (int)position.Y);
                    commands(run);
                    tool = XdoTool.Start(run._runs[next++]);
                }
                else if (tool is not null && finishedAt < 0 && tool.HasExited)
                {
                    if (next < run._runs.Count)
                    {
                        tool.Dispose();
                        tool = XdoTool.Start(run._runs[next++]);
                    }
                    else
                    {
                        finishedAt = frame;
                    }
                }
                else if (finishedAt > 0 && frame >= finishedAt + FramesAfter)
                {
                    Application.Quit();
                }
            };
            host.Run(() => run.Controller = WidgetGallery.Open(page));
            run.EventDriven = IsEventDriven(host);
            Assert.True(finishedAt > 0, $"xdotool had not sent its events after {MaxFrames} frames");
            var (exitCode, errors) = tool!.Outcome();
            Assert.True(exitCode == 0, $"xdotool {string.Join(' ', run._runs[^1])} failed ({exitCode}): {errors}");
        }
        finally
        {
            tool?.Dispose();
        }

        return run;
    }

    /// <summary>Adds xdotool commands.</summary>
    public RealInputRun Then(params string[] args)
    {
        _runs[^1].AddRange(args);
        return this;
    }

    /// <summary>
    /// Starts a new xdotool run after the one before has ended (its "type" and "key" take every
    /// argument that follows them).
    /// </summary>
    public RealInputRun AfterThat()
    {
        _runs.Add([]);
        return this;
    }

    /// <summary>Moves the pointer to a point of an object given as fractions of its rectangle (0..1 from the left and from the top).</summary>
    public RealInputRun MoveTo(string path, float fromLeft = 0.5f, float fromTop = 0.5f)
    {
        var (x, y) = GalleryRun.At(GalleryRun.Find(Controller, path), fromLeft, fromTop);
        return Then("mousemove", (_origin.X + x).ToString(CultureInfo.InvariantCulture), (_origin.Y + y).ToString(CultureInfo.InvariantCulture));
    }

    private static bool IsEventDriven(DesktopHost host) => host.InputSource is RaylibInputFrameSource { IsEventDriven: true };
}
