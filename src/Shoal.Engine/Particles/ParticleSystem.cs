using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine;

/// <summary>
/// Emits and moves particles: a steady emission rate and bursts over a cycle of
/// <see cref="Duration"/> seconds (looping or once), each particle with a lifetime, a speed and a
/// direction inside a cone, pulled by <see cref="Gravity"/>, its size and colour going from their
/// start to their end values over its life and its sheet frame advancing with it. Particles are
/// computed from their start values and their age (not stepped), so where a particle is does not
/// depend on the frame rate; a system with a <see cref="Seed"/> emits the same particles every
/// time it plays. Drawn by a <see cref="ParticleSystemRenderer"/> (world) or a
/// <see cref="UI.UIParticleRenderer"/> (inside a canvas) on the same object.
/// </summary>
public sealed class ParticleSystem : ScriptComponent
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private System.Random _random = new(1);
    private double _cycleTime;
    private double _emitted;
    private bool _emitting;
    private bool _burstsAtStartDone;

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether emission starts a new cycle after each one.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Starts playing whenever the component is enabled (a pooled effect spawned again).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles a second emitted steadily while the cycle runs.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    /// <summary>The shortest lifetime, in seconds.</summary>
    public float LifetimeMin { get; set; } = 1f;

    /// <summary>The longest lifetime, in seconds.</summary>
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>The lowest start speed, in units a second.</summary>
    public float SpeedMin { get; set; } = 1f;

    /// <summary>The highest start speed, in units a second.</summary>
    public float SpeedMax { get; set; } = 1f;

    /// <summary>The direction particles leave in, in degrees counter-clockwise from +X (90: up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>How far, in degrees, a particle's direction may turn from <see cref="Direction"/> to either side.</summary>
    public float ConeAngle { get; set; }

    /// <summary>Particles start anywhere inside a disc of this radius around the emitter (0: at its centre).</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Acceleration in units a second squared (for example (0, -9.8)).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>The smallest start size, in units.</summary>
    public float SizeMin { get; set; } = 1f;

    /// <summary>The largest start size, in units.</summary>
    public float SizeMax { get; set; } = 1f;

    /// <summary>The size at the end of a particle's life, as a multiple of its start size.</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>The colour at the start of a particle's life.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the end of a particle's life.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The texture each particle shows (null: a plain square).</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Columns of the texture's frame grid (frames run left to right, top row first).</summary>
    public int SheetColumns { get; set; } = 1;

    /// <summary>Rows of the texture's frame grid.</summary>
    public int SheetRows { get; set; } = 1;

    /// <summary>How many cells of the grid are frames (0: all); each particle runs through them once over its life.</summary>
    public int SheetFrameCount { get; set; }

    /// <summary>Whether particles follow the emitter (local) or stay where they were emitted (world).</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>The seed of the emitter's random numbers, used again at each <see cref="Play"/>; 0: a new seed each time.</summary>
    public int Seed { get; set; }

    /// <summary>Runs on unscaled time (keeps playing while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>True while the cycle runs and emits.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while emitting or while particles are alive (the effect is not over).</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles as computed this frame.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public double CycleTime => _cycleTime;

    /// <summary>Grows each time the particles change (read by the renderers).</summary>
    public int Version { get; private set; }

    /// <summary>Starts a cycle from its beginning (the random numbers from the seed again); live particles stay.</summary>
    public void Play()
    {
        _random = new System.Random(Seed != 0 ? Seed : System.Random.Shared.Next(1, int.MaxValue));
        _cycleTime = 0;
        _emitted = 0;
        _emitting = true;
        _burstsAtStartDone = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too, else they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        if (_count > 0)
        {
            _count = 0;
            Changed();
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EmitNow(count);
        if (count > 0)
        {
            Compute();
            Changed();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            _count = 0;
            Play();
        }

        Changed();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Step(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages, removes the dead, emits, computes.</summary>
    internal void Step(float dt)
    {
        if (_count == 0 && !_emitting)
        {
            return;
        }

        Age(dt);
        if (_emitting)
        {
            Advance(dt);
        }

        Compute();
        Changed();
    }

    private void Age(float dt)
    {
        var particles = _particles;
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age < p.Lifetime)
            {
                // Kept in emission order: the oldest draws first, under the newer ones.
                if (alive != i)
                {
                    particles[alive] = p;
                }

                alive++;
            }
        }

        _count = alive;
    }

    // Moves the cycle on by dt, emitting the rate's share and every burst whose time was passed.
    private void Advance(float dt)
    {
        if (Duration <= 0f)
        {
            throw new InvalidOperationException($"The particle system \"{Name}\" needs a duration above 0, not {Duration}.");
        }

        var from = _cycleTime;
        var to = from + dt;
        if (!_burstsAtStartDone)
        {
            // Bursts at the very start of the first cycle belong to it.
            _burstsAtStartDone = true;
            EmitBursts(-1, Math.Min(to, Duration));
        }
        else
        {
            EmitBursts(from, Math.Min(to, Duration));
        }

        while (to >= Duration)
        {
            EmitRate(Duration - from);
            if (!Looping)
            {
                _emitting = false;
                _cycleTime = Duration;
                return;
            }

            to -= Duration;
            from = 0;
            EmitBursts(-1, Math.Min(to, Duration));
        }

        EmitRate(to - from);
        _cycleTime = to;
    }

    private void EmitRate(double seconds)
    {
        _emitted += seconds * EmissionRate;
        var whole = (int)Math.Floor(_emitted + 1e-6);
        if (whole > 0)
        {
            _emitted -= whole;
            EmitNow(whole);
        }
    }

    // Bursts whose time lies in (after, upTo].
    private void EmitBursts(double after, double upTo)
    {
        var bursts = Bursts;
        for (var i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            if (b.Time > after && b.Time <= upTo)
            {
                EmitNow(b.Count);
            }
        }
    }

    private void EmitNow(int count)
    {
        count = Math.Min(count, MaxParticles - _count);
        if (count <= 0)
        {
            return;
        }

        if (_particles.Length < _count + count)
        {
            Array.Resize(ref _particles, Math.Max(_count + count, Math.Max(16, _particles.Length * 2)));
        }

        var origin = Vector2.Zero;
        if (SimulationSpace == ParticleSpace.World)
        {
            var p = Transform.Position;
            origin = new Vector2(p.X, p.Y);
        }

        for (var i = 0; i < count; i++)
        {
            ref var particle = ref _particles[_count++];
            var angle = (Direction + ((float)((_random.NextDouble() * 2) - 1) * ConeAngle)) * (MathF.PI / 180f);
            var speed = Between(SpeedMin, SpeedMax);
            var offset = Vector2.Zero;
            if (ShapeRadius > 0f)
            {
                // Uniform over the disc.
                var r = ShapeRadius * MathF.Sqrt((float)_random.NextDouble());
                var a = (float)(_random.NextDouble() * 2 * Math.PI);
                offset = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
            }

            particle.Origin = origin + offset;
            particle.StartVelocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            particle.StartSize = Between(SizeMin, SizeMax);
            particle.Lifetime = Math.Max(Between(LifetimeMin, LifetimeMax), 1e-4f);
            particle.Age = 0f;
        }
    }

    private float Between(float min, float max) => min == max ? min : min + ((float)_random.NextDouble() * (max - min));

    // Every particle's state from its start values and its age.
    private void Compute()
    {
        var gravity = Gravity;
        var frames = SheetFrameCount > 0 ? Math.Min(SheetFrameCount, SheetColumns * SheetRows) : SheetColumns * SheetRows;
        var startColor = StartColor;
        var endColor = EndColor;
        var endScale = EndSizeScale;
        var particles = _particles.AsSpan(0, _count);
        for (var i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var t = p.Age;
            var life = Math.Clamp(t / p.Lifetime, 0f, 1f);
            p.Position = p.Origin + (p.StartVelocity * t) + (0.5f * t * t * gravity);
            p.Velocity = p.StartVelocity + (gravity * t);
            p.Size = p.StartSize * (1f + ((endScale - 1f) * life));
            p.Color = Color.Lerp(startColor, endColor, life);
            p.Frame = frames > 1 ? Math.Min((int)(life * frames), frames - 1) : 0;
        }
    }

    private void Changed()
    {
        Version++;
        if (GetComponent<ParticleSystemRenderer>() is { } world)
        {
            world.Invalidate(Invalidation.Geometry);
        }
        else if (GetComponent<UI.UIParticleRenderer>() is { } ui)
        {
            ui.SetVerticesDirty();
        }
    }
}
