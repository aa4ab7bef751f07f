using BenchmarkDotNet.Attributes;
using Shoal.Engine;

namespace Shoal.Bench;

/// <summary>
/// One frame of the engine loop over 10,000 UI objects (rect transforms, no callbacks) and 5,000
/// objects with an Update, against the bare cost of calling those 5,000 updates from a list.
/// The memory column should read 0 B for the frame: the steady-state loop allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private readonly List<Spinner> _spinners = new();
    private ManualClock _clock = null!;
    private FrameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        EngineClock.Use(_clock);
        _loop = new FrameLoop();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        for (var i = 0; i < 10_000; i++)
        {
            new SceneObject("Item", canvas.Transform, rectTransform: true).AddComponent<Marker>();
        }

        for (var i = 0; i < 5_000; i++)
        {
            _spinners.Add(new SceneObject("Fish").AddComponent<Spinner>());
        }

        _loop.RunFrames(3, 1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true, Description = "5,000 updates called from a list")]
    public void BareUpdates()
    {
        var list = _spinners;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Tick();
        }
    }

    [Benchmark(Description = "FrameLoop.Step over 15,000 objects")]
    public void Step()
    {
        _clock.AdvanceMilliseconds(16);
        _loop.Step();
    }

    /// <summary>A script component without frame callbacks (a UI element).</summary>
    public sealed class Marker : ScriptComponent
    {
    }

    /// <summary>A script component with an Update.</summary>
    public sealed class Spinner : ScriptComponent
    {
        public float Angle;

        public void Tick() => Update();

        protected override void Update() => Angle += 0.5f;
    }
}
