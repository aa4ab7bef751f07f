using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Bench.Rendering;

/// <summary>
/// One frame's draw list for a busy screen: 10,000 UI elements (images, a tenth of them text
/// labels, in 100 panels, half of them under a scrolling mask) and 5,000 sprites, against a bare
/// depth-first walk over the same objects and their components. The cases: nothing changed (the
/// list is kept), the game's usual frame (every sprite moves, the UI stays still), one UI element
/// moved, and the whole list written again from each element's kept geometry. Every case is in
/// steady state, so the allocation column must stay empty.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class DrawListBenchmarks
{
    private readonly List<SceneObject> _roots = new();
    private FrameLoop _loop = null!;
    private EngineSystems _systems = null!;
    private readonly List<Transform> _sprites = new();
    private RectTransform _moving = null!;
    private int _frame;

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
        var random = new System.Random(5);
        for (var i = 0; i < 5_000; i++)
        {
            var fish = new SceneObject("fish" + i, world.Transform);
            fish.Transform.LocalPosition = new Vector3(random.Next(-9, 10), random.Next(-5, 6), 0);
            var r = fish.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayerName = "Normal";
            r.SortingOrder = i % 7;
            _sprites.Add(fish.Transform);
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
    [Benchmark(Baseline = true, Description = "Bare walk")]
    public int BareWalk()
    {
        var seen = 0;
        for (var i = 0; i < _roots.Count; i++)
        {
            seen += SceneWalk.EnabledScripts(_roots[i]);
        }

        return seen;
    }

    /// <summary>Nothing changed since the last frame: the list is kept.</summary>
    [Benchmark(Description = "Nothing changed")]
    public int BuildDrawList()
    {
        _systems.Renderer.AlwaysRebuild = false;
        _systems.Renderer.Build();
        return _systems.Renderer.DrawList.Count;
    }

    /// <summary>The game's usual frame: every sprite (fish, bullets) moves, the UI stays still.</summary>
    [Benchmark(Description = "Sprites moving, UI still")]
    public int SpritesMoving()
    {
        _systems.Renderer.AlwaysRebuild = false;
        var step = (++_frame & 1) == 0 ? 0.01f : -0.01f;
        var sprites = _sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var t = sprites[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X + step, p.Y, p.Z);
        }

        _systems.Renderer.Build();
        return _systems.Renderer.DrawList.Count;
    }

    /// <summary>One UI element moved, nothing else changed.</summary>
    [Benchmark(Description = "One UI element moved")]
    public int BuildAfterOneChange()
    {
        _systems.Renderer.AlwaysRebuild = false;
        _moving.AnchoredPosition = _moving.AnchoredPosition.X > 0 ? new Vector2(-1, 0) : new Vector2(1, 0);
        _systems.Renderer.Build();
        return _systems.Renderer.DrawList.Count;
    }

    /// <summary>The whole list walked, sorted and written again every frame (each element's screen geometry still kept).</summary>
    [Benchmark(Description = "Full rebuild")]
    public int RebuildDrawList()
    {
        _systems.Renderer.AlwaysRebuild = true;
        _systems.Renderer.Build();
        return _systems.Renderer.DrawList.Count;
    }
}
