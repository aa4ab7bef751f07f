using System.Numerics;
using Shoal.Engine.UI;
using Shoal.Testing;

namespace Shoal.Engine.Tests.UI;

/// <summary>
/// A 1920 x 1080 screen with a root overlay canvas (scaler and raycaster), the engine systems
/// installed with a hand-fed input device, on a manual clock. Canvas point (0, 0) is screen (960, 540).
/// </summary>
internal sealed class UIScene : IDisposable
{
    public static readonly Vector2 Center = new(960f, 540f);

    public UIScene(int width = 1920, int height = 1080)
    {
        Engine = new EngineFixture();
        Screen.SetSize(width, height);
        Input = new ManualInputDevice();
        Systems = EngineSystems.Install(Engine.Loop, Input);
        // CI runs the UI, rendering and skeleton tests once more with every frame's kept list checked.
        Systems.Renderer.Verify = DrawListVerify.Requested;
        Canvas = MakeCanvas("Canvas", 0);
    }

    public EngineFixture Engine { get; }

    public ManualInputDevice Input { get; }

    public EngineSystems Systems { get; }

    public EventSystem Events => Systems.Events;

    public Canvas Canvas { get; }

    public Canvas MakeCanvas(string name, int order, Transform? parent = null, bool raycaster = true, bool overrideSorting = false)
    {
        var obj = parent is null ? new SceneObject(name, true) : new SceneObject(name, parent, true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.OverrideSorting = overrideSorting;
        if (parent is null)
        {
            obj.AddComponent<CanvasScaler>();
        }
        else
        {
            // A nested canvas fills its parent.
            var rect = obj.RectTransform!;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
        }

        if (raycaster)
        {
            obj.AddComponent<GraphicRaycaster>();
        }

        return canvas;
    }

    /// <summary>An object under <paramref name="parent"/> (the root canvas when null), centred at a canvas point.</summary>
    public SceneObject Make(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent ?? Canvas.Transform, true);
        obj.RectTransform!.AnchoredPosition = position;
        obj.RectTransform.SizeDelta = size;
        return obj;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null)
        where T : Component, new() => Make(name, position, size, parent).AddComponent<T>();

    public void Frame(double seconds = 0.016) => Engine.Frame(seconds);

    public void Frames(int count, double seconds = 0.016) => Engine.Frames(count, seconds);

    /// <summary>Moves the pointer to a canvas point and runs a frame.</summary>
    public void MoveTo(Vector2 canvasPoint, double seconds = 0.016)
    {
        Input.MoveTo(Center + canvasPoint);
        Frame(seconds);
    }

    public void Press(Vector2 canvasPoint)
    {
        Input.MoveTo(Center + canvasPoint);
        Input.Press();
        Frame();
    }

    public void Release(Vector2 canvasPoint)
    {
        Input.MoveTo(Center + canvasPoint);
        Input.Release();
        Frame();
    }

    public void Click(Vector2 canvasPoint)
    {
        Press(canvasPoint);
        Release(canvasPoint);
    }

    public void Dispose()
    {
        EventSystem.Current = null;
        Engine.Dispose();
    }
}
