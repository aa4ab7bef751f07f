using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;
using Shoal.Testing;

namespace Shoal.Host.Tests.UI;

/// <summary>
/// A fresh world for window tests: a 1920 x 1080 screen, a manual clock, the frame loop with the
/// engine systems (tweens, event system over a hand-fed pointer), the timer wheel run once per frame
/// as the application controller does, and the start scene's roots: the root canvas "Canvas" with
/// "UIParent", "EffectDown" and "EffectUp". Canvas point (0, 0) is screen point (960, 540).
/// Disposing puts every process-wide service back.
/// </summary>
internal sealed class UISandbox : IDisposable
{
    public static readonly Vector2 Center = new(960f, 540f);

    private readonly bool _logWasEnabled = Log.Enabled;
    private readonly TextWriter _logOutput = Log.Output;

    public UISandbox()
    {
        Clock = new ManualClock(startTick: 10_000);
        HostRuntime.BeginTest(Clock);
        Loop = new FrameLoop();
        Input = new ManualInputDevice();
        Systems = EngineSystems.Install(Loop, Input);
        // CI runs the UI and skeleton tests once more with every frame's kept draw list checked.
        Systems.Renderer.Verify = DrawListVerify.Requested;
        DataPath = Path.Combine(Path.GetTempPath(), "shoal-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.PersistentDataPath = DataPath;
        StoredSettings.Folder = DataPath;
        StoredSettings.Reload();
        Log.Enabled = true;
        Log.Output = TextWriter.Null;
        Logged = new LogCapture();

        var canvasObj = new SceneObject("Canvas", rectTransform: true);
        Canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        canvasObj.AddComponent<TimerPump>();
        UIParent = Stretched("UIParent", canvasObj.Transform);
        EffectDown = Stretched("EffectDown", canvasObj.Transform);
        EffectUp = Stretched("EffectUp", canvasObj.Transform);
    }

    public ManualClock Clock { get; }

    public FrameLoop Loop { get; }

    public ManualInputDevice Input { get; }

    public EngineSystems Systems { get; }

    public string DataPath { get; }

    public LogCapture Logged { get; }

    public Canvas Canvas { get; }

    public Transform UIParent { get; }

    public Transform EffectDown { get; }

    public Transform EffectUp { get; }

    public UIManager Windows => UIManager.Instance;

    /// <summary>
    /// Serves the built-in resources from a copy of the shipped ones plus <paramref name="files"/>
    /// (resource path with extension, file text), for templates made for a test.
    /// </summary>
    public void AddResources(params (string Path, string Text)[] files)
    {
        var root = Path.Combine(DataPath, "builtin");
        if (!Directory.Exists(root))
        {
            var shipped = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
            foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        foreach (var (path, text) in files)
        {
            var target = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, text);
        }

        BuiltinResources.Root = root;
        ResourceManager.ClearCache();
    }

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Frame(double seconds = 1.0 / 30)
    {
        Clock.AdvanceSeconds(seconds);
        Loop.Step();
        DrawListVerify.ThrowIfMismatched(Loop);
    }

    /// <summary>Frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double step = 1.0 / 30)
    {
        var frames = (int)Math.Ceiling((seconds / step) - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Frame(step);
        }
    }

    /// <summary>A full-size child of <paramref name="parent"/>.</summary>
    public static Transform Stretched(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent, rectTransform: true);
        var rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>A window object of type T under <paramref name="parent"/> (UIParent when null), filling it.</summary>
    public T OpenWindow<T>(string name, Transform? parent = null)
        where T : UIWnd, new()
    {
        var transform = Stretched(name, parent ?? UIParent);
        return transform.SceneObject.AddComponent<T>();
    }

    public void MovePointer(Vector2 canvasPoint) => Input.MoveTo(Center + canvasPoint);

    /// <summary>Presses and releases at a canvas point, one frame each.</summary>
    public void Click(Vector2 canvasPoint)
    {
        Press(canvasPoint);
        Release(canvasPoint);
    }

    public void Press(Vector2 canvasPoint, double seconds = 1.0 / 30)
    {
        Input.MoveTo(Center + canvasPoint);
        Input.Press();
        Frame(seconds);
    }

    public void Release(Vector2 canvasPoint, double seconds = 1.0 / 30)
    {
        Input.MoveTo(Center + canvasPoint);
        Input.Release();
        Frame(seconds);
    }

    /// <summary>The canvas point at the centre of an object's rect (the overlay canvas's world space is the screen's).</summary>
    public static Vector2 CanvasPointOf(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, centre.Y) - Center;
    }

    /// <summary>Clicks the centre of an object.</summary>
    public void ClickOn(SceneObject obj) => Click(CanvasPointOf(obj));

    public void Dispose()
    {
        // A mismatch met by a frame stepped directly fails the test, after the cleanup below.
        var mismatch = Loop.Engine.EngineSystems?.Renderer.TakeFrameMismatch();
        Logged.Dispose();
        Loop.Dispose();
        MainLoop.EndHostTest();
        Log.Output = _logOutput;
        Log.Enabled = _logWasEnabled;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }

        TestThread.Leave();
        if (mismatch is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(mismatch);
        }
    }

    /// <summary>Runs the timer wheel once per frame tick, as the application controller does.</summary>
    private sealed class TimerPump : ScriptComponent
    {
        protected override void Update() => TimerCore.Run();
    }
}
