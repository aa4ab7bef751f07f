using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Bench.Rendering;

/// <summary>
/// One frame's draw list for a busy screen: 10,000 UI elements (images, a tenth of them text
/// labels, in 100 panels, half of them under a scrolling mask) and 5,000 sprites, against a bare
/// depth-first walk over the same objects and their components. Steady state: nothing changes
/// between frames, so the allocation column must stay empty. Besides the renderer's own build (which
/// keeps an unchanged frame's list) it measures a build from scratch and a frame with one change.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class DrawListBenchmarks
{
    private readonly List<SceneObject> _roots = new();
    private FrameLoop _loop = null!;
    private EngineSystems _systems = null!;
    private RectTransform _moving = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineClock.Use(new ManualClock());
        Screen.SetSize(1920, 1080);
        _loop = new FrameLoop();
        _systems = EngineSystems.Install(_loop);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;

        var texture = new Texture2D(64, 64, "atlas");
        var sprite = Sprite.FromTexture(texture);
        var world = new SceneObject("Fish");
        var random = new Random(5);
        for (var i = 0; i < 5_000; i++)
        {
            var fish = new SceneObject("fish" + i, world.Transform);
            fish.Transform.LocalPosition = new Vector3(random.Next(-9, 10), random.Next(-5, 6), 0);
            var r = fish.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = "Normal";
            r.SortingOrder = i % 7;
        }

        var canvasObj = new SceneObject("Canvas", true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        for (var p = 0; p < 100; p++)
        {
            var panel = new SceneObject("panel" + p, canvasObj.Transform, true);
            panel.RectTransform!.AnchoredPosition = new Vector2(-900 + (p % 10) * 180, -500 + (p / 10) * 100);
            panel.RectTransform.SizeDelta = new Vector2(170, 90);
            if (p % 2 == 0)
            {
                panel.AddComponent<RectMask>();
            }

            for (var i = 0; i < 100; i++)
            {
                var item = new SceneObject("item" + i, panel.Transform, true);
                item.RectTransform!.AnchoredPosition = new Vector2(i % 10 * 16 - 80, i / 10 * 8 - 40);
                item.RectTransform.SizeDelta = new Vector2(14, 7);
                if (i % 10 == 0)
                {
                    var text = item.AddComponent<Text>();
                    text.TextValue = "x" + i;
                    text.FontSize = 6;
                }
                else
                {
                    item.AddComponent<Image>().Sprite = sprite;
                }
            }
        }

        _moving = canvasObj.Transform.GetChild(0).GetChild(5).SceneObject.RectTransform!;
        Scenes.ActiveScene.GetRootObjects(_roots);
        _systems.Renderer.Build();
        _systems.Renderer.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>The baseline: visit every object of the loaded scenes and look at each of its components.</summary>
    [Benchmark(Baseline = true)]
    public int BareWalk()
    {
        var seen = 0;
        for (var i = 0; i < _roots.Count; i++)
        {
            seen += Walk(_roots[i]);
        }

        return seen;
    }

    /// <summary>The frame's draw list as the renderer step builds it: an unchanged frame keeps last frame's list.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        _systems.Renderer.AlwaysRebuild = false;
        _systems.Renderer.Build();
        return _systems.Renderer.DrawList.Count;
    }

    /// <summary>The draw list built from scratch every frame (screen geometry still cached per element).</summary>
    [Benchmark]
    public int RebuildDrawList()
    {
        _systems.Renderer.AlwaysRebuild = true;
        _systems.Renderer.Build();
        return _systems.Renderer.DrawList.Count;
    }

    /// <summary>A frame in which one element moves: the whole list is built again.</summary>
    [Benchmark]
    public int BuildAfterOneChange()
    {
        _systems.Renderer.AlwaysRebuild = false;
        _moving.AnchoredPosition = _moving.AnchoredPosition.X > 0 ? new Vector2(-1, 0) : new Vector2(1, 0);
        _systems.Renderer.Build();
        return _systems.Renderer.DrawList.Count;
    }

    private static int Walk(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return 0;
        }

        var seen = 0;
        for (var c = 0; c < obj.ComponentCount; c++)
        {
            if (obj.GetComponentAt(c) is ScriptComponent { Enabled: true })
            {
                seen++;
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            seen += Walk(t.GetChild(i).SceneObject);
        }

        return seen;
    }
}
