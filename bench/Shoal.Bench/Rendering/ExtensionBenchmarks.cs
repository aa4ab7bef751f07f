using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Bench.Rendering;

/// <summary>
/// A busy effects frame: 20 particle emitters of 200 live particles each (ten in the world, ten
/// inside a canvas) and a pooled scroll list of 10,000 items scrolling, against the same effects
/// written by hand (<see cref="DirectEffects"/>: the same simulation and the same draw list, no
/// scene and no components; the baseline, goal: the frame at most 1.3 times it), and against a
/// bare walk over the same objects and their components that also reads every live particle once. "Frame" is a whole frame of the loop: the particles move, the list
/// rebinds what scrolled into view, the draw list is brought up to date; "Frame without drawing"
/// is the same frame with no renderer, so the difference is what building the draw list costs.
/// Steady state: the allocation column must stay empty.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class ExtensionBenchmarks
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<ParticleSystem> _systems = new();
    private FrameLoop _loop = null!;
    private EngineSystems _engine = null!;
    private ManualClock _clock = null!;
    private RectTransform _content = null!;
    private float _direction = 1f;
    private DirectEffects _direct = null!;
    private float _directScroll;
    private float _directDirection = 1f;
    private Shoal.Engine.Rendering.DrawVertex[] _quads = new Shoal.Engine.Rendering.DrawVertex[20 * 200 * 4];

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        EngineClock.Use(_clock);
        Screen.SetSize(1920, 1080);
        _loop = new FrameLoop();
        _engine = EngineSystems.Install(_loop);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5.4f;
        var texture = new Texture2D(16, 16, "spark");

        var canvasObj = new SceneObject("Canvas", true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        for (var i = 0; i < 20; i++)
        {
            var ui = i % 2 == 1;
            var obj = ui ? new SceneObject("uiSparks" + i, canvasObj.Transform, true) : new SceneObject("sparks" + i);
            obj.SetActive(false);
            if (ui)
            {
                obj.RectTransform!.AnchoredPosition = new Vector2(-800 + (i * 80), 300);
            }
            else
            {
                obj.Transform.Position = new Vector3(-8 + (i * 0.8f), -2, 0);
            }

            var system = obj.AddComponent<ParticleSystem>();
            system.Seed = i + 1;
            system.MaxParticles = 200;
            system.EmissionRate = 400;
            system.LifetimeMin = system.LifetimeMax = 1f;
            system.ConeAngle = 30;
            system.SpeedMin = ui ? 100 : 1;
            system.SpeedMax = ui ? 300 : 3;
            system.SizeMin = ui ? 8 : 0.1f;
            system.SizeMax = ui ? 16 : 0.2f;
            system.Gravity = ui ? new Vector2(0, -200) : new Vector2(0, -3);
            system.EndColor = Color.White.WithAlpha(0);
            system.Texture = texture;
            if (ui)
            {
                obj.AddComponent<UIParticleRenderer>();
            }
            else
            {
                obj.AddComponent<ParticleSystemRenderer>();
            }

            obj.SetActive(true);
            _systems.Add(system);
        }

        var view = new SceneObject("rooms", canvasObj.Transform, true);
        view.SetActive(false);
        view.RectTransform!.SizeDelta = new Vector2(600, 800);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        _content = new SceneObject("content", view.Transform, true).RectTransform!;
        var row = new SceneObject("row", view.Transform, true);
        row.RectTransform!.SizeDelta = new Vector2(560, 70);
        row.AddComponent<Image>();
        var label = new SceneObject("label", row.Transform, true).AddComponent<Text>();
        label.TextValue = "Room";
        row.SetActive(false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = _content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var list = view.AddComponent<PooledScrollList>();
        list.ItemTemplate = row;
        list.ItemSize = 70;
        list.Spacing = 10;
        var tints = new[] { Color.White, new Color(1, 0.8f, 0.6f, 1) };
        list.OnBind = (item, index) => item.GetComponent<Image>()!.Color = tints[index & 1];
        view.SetActive(true);
        list.SetCount(10_000);

        // Into the steady state: every system full, the list's copies all made.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        Scenes.ActiveScene.GetRootObjects(_roots);
        // The peer, brought into the same state, must draw what the engine draws.
        _direct = new DirectEffects(texture, Text.DefaultFont, label.FontSize, new Vector2(910, 0));
        for (var i = 0; i < 121; i++)
        {
            DirectFrame();
        }

        _loop.Renderer = _engine.Renderer;
        Frame();
        var engine = _engine.Renderer.DrawList;
        var direct = _direct.DrawList;
        if (engine.Count != direct.Count || engine.Vertices.Length != direct.Vertices.Length || engine.Glyphs.Length != direct.Glyphs.Length
            || _systems[0].ParticleCount != _direct.ParticlesOf(0).Length)
        {
            throw new InvalidOperationException(
                $"The direct implementation draws {direct.Count} commands, {direct.Vertices.Length} vertices and {direct.Glyphs.Length} glyphs, "
                + $"the engine {engine.Count}, {engine.Vertices.Length} and {engine.Glyphs.Length}.");
        }

        Console.WriteLine($"// both draw {engine.Count} commands, {engine.Vertices.Length} vertices, {engine.Glyphs.Length} glyphs");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>The baseline: the same effects written by hand (<see cref="DirectEffects"/>), whole frames.</summary>
    [Benchmark(Baseline = true, Description = "Direct implementation")]
    public int DirectFrame()
    {
        var y = _directScroll + (40f * _directDirection);
        if (y > 320_000 || y < 0)
        {
            _directDirection = -_directDirection;
        }

        _directScroll = y;
        _direct.Frame(1f / 60, y);
        return _direct.DrawList.Count;
    }

    /// <summary>Every object and component of the loaded scenes, and every live particle, looked at once.</summary>
    [Benchmark(Description = "Bare walk")]
    public float BareWalk()
    {
        var seen = 0f;
        for (var i = 0; i < _roots.Count; i++)
        {
            seen += SceneWalk.EnabledScripts(_roots[i]);
        }

        for (var s = 0; s < _systems.Count; s++)
        {
            var particles = _systems[s].Particles;
            for (var p = 0; p < particles.Length; p++)
            {
                seen += particles[p].Position.X;
            }
        }

        return seen;
    }

    /// <summary>The bare walk that also writes each live particle's quad (four vertices) into a buffer once: the least work that makes the picture.</summary>
    [Benchmark(Description = "Bare walk writing quads")]
    public float BareWalkWritingQuads()
    {
        var seen = 0f;
        for (var i = 0; i < _roots.Count; i++)
        {
            seen += SceneWalk.EnabledScripts(_roots[i]);
        }

        var k = 0;
        var quads = _quads;
        for (var s = 0; s < _systems.Count; s++)
        {
            var particles = _systems[s].Particles;
            for (var p = 0; p < particles.Length && k + 4 <= quads.Length; p++)
            {
                ref readonly var q = ref particles[p];
                var h = q.Size * 0.5f;
                var c = Color32.FromColor(q.Color);
                quads[k++] = new Shoal.Engine.Rendering.DrawVertex(q.Position + new Vector2(-h, -h), Vector2.Zero, c);
                quads[k++] = new Shoal.Engine.Rendering.DrawVertex(q.Position + new Vector2(-h, h), Vector2.UnitY, c);
                quads[k++] = new Shoal.Engine.Rendering.DrawVertex(q.Position + new Vector2(h, h), Vector2.One, c);
                quads[k++] = new Shoal.Engine.Rendering.DrawVertex(q.Position + new Vector2(h, -h), Vector2.UnitX, c);
            }
        }

        return seen + quads[k - 1].Position.X;
    }

    /// <summary>A whole frame: particles move, the list scrolls and rebinds, the draw list is brought up to date.</summary>
    [Benchmark(Description = "Frame")]
    public int WholeFrame()
    {
        _loop.Renderer = _engine.Renderer;
        Frame();
        return _engine.Renderer.DrawList.Count;
    }

    /// <summary>The same frame with no renderer: what the simulation and the list cost by themselves.</summary>
    [Benchmark(Description = "Frame without drawing")]
    public int FrameWithoutDrawing()
    {
        _loop.Renderer = NullRenderer.Instance;
        Frame();
        return _systems[0].ParticleCount;
    }

    private void Frame()
    {
        // The list scrolls 40 pixels a frame, back and forth over its first 4,000 rows.
        var y = _content.AnchoredPosition.Y + (40f * _direction);
        if (y > 320_000 || y < 0)
        {
            _direction = -_direction;
        }

        _content.AnchoredPosition = new Vector2(0, y);
        _clock.AdvanceSeconds(1.0 / 60);
        _loop.Step();
    }
}
