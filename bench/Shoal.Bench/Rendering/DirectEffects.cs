/*
 * Simulates 20 particle emitters and a scrolling list in plain arrays and writes the result as one
 * draw list. Frame drives it all: it steps each emitter, clears the list, then writes the world
 * emitters, the canvas emitters and the rows, in that order. Particles and row slots carry over
 * between frames, while the draw list is refilled each time. The numbers repeat the scene built in
 * ExtensionBenchmarks, so a change to one side needs the same change to the other.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Rendering;

namespace Shoal.Bench.Rendering;

/// <summary>
/// The peer of <see cref="ExtensionBenchmarks"/>: the same 20 emitters and the same scrolling
/// 10,000-item list written by hand, with no scene, no components and no renderer. Each frame it
/// ages, emits and moves the particles with the very arithmetic of the engine's particle system
/// (the same seeds, so the same random draws), moves the list and rebinds the rows that came into
/// view, and writes the whole draw list afresh (the same commands, quads and glyphs as the engine's
/// renderer makes, which setup checks) into a <see cref="DrawList"/> of its own.
/// </summary>
internal sealed class DirectEffects
{
    private const int Emitters = 20;
    /// <summary>
    /// Follows from the benchmark's camera: an orthographic size of 5.4 units covers half of the
    /// 1080 pixels, and 540 / 5.4 = 100.
    /// </summary>
    private const float PixelsPerUnit = 100f;
    /// <summary>
    /// Distance from one row's top to the next: 70 pixels of row and 10 of spacing.
    /// </summary>
    private const float RowPitch = 80f;
    private const float RowWidth = 560f;
    private const float RowHeight = 70f;
    private const int ItemCount = 10_000;
    private const string Label = "Room";

    /// <summary>
    /// The 600 × 800 view centred on a 1920 × 1080 screen.
    /// </summary>
    private static readonly Rect View = new(660, 140, 600, 800);

    private readonly Emitter[] _emitters = new Emitter[Emitters];
    /// <summary>
    /// Row index modulo 16 picks the slot. The view spans ten pitches, so at most 11 consecutive
    /// rows are drawn and no two of them share a slot; fewer slots than that would rebind rows on
    /// every frame.
    /// </summary>
    private readonly Color[] _rowTint = new Color[16];
    private readonly int[] _rowIndex = new int[16];
    private readonly Color[] _tints = [Color.White, new Color(1, 0.8f, 0.6f, 1)];
    private readonly Vector2[] _glyphOffsets = new Vector2[Label.Length];
    private readonly float[] _glyphAdvance = new float[Label.Length];
    private readonly Texture2D _texture;
    private readonly Font _font;
    private readonly int _fontSize;
    private float _scroll;
    private int _binds;

    public DirectEffects(Texture2D texture, Font font, int fontSize, Vector2 labelOrigin)
    {
        _texture = texture;
        _font = font;
        _fontSize = fontSize;
        for (var i = 0; i < Emitters; i++)
        {
            // Odd emitters belong to the canvas and are measured in pixels, even ones to the world
            // and are measured in units. That is why their speeds, sizes and gravity differ so
            // much.
            var ui = i % 2 == 1;
            _emitters[i] = new Emitter
            {
                Random = new System.Random(i + 1),
                Origin = ui ? new Vector2(-800 + (i * 80), 300) : new Vector2(-8 + (i * 0.8f), -2),
                SpeedMin = ui ? 100 : 1,
                SpeedMax = ui ? 300 : 3,
                SizeMin = ui ? 8 : 0.1f,
                SizeMax = ui ? 16 : 0.2f,
                Gravity = ui ? new Vector2(0, -200) : new Vector2(0, -3),
            };
        }

        // The label's layout does not change: its glyphs' places are worked out once.
        var x = labelOrigin.X;
        for (var g = 0; g < Label.Length; g++)
        {
            _glyphAdvance[g] = font.Metrics.GetAdvance(Label[g]) * fontSize;
            _glyphOffsets[g] = new Vector2(x, labelOrigin.Y);
            x += _glyphAdvance[g];
        }

        // No row has index -1, so each slot binds on first use. With the default of 0, row 0 would
        // pass for bound and keep an unset tint.
        Array.Fill(_rowIndex, -1);
    }

    public DrawList DrawList { get; } = new();

    /// <summary>How many rows were rebound so far.</summary>
    public int Binds => _binds;

    /// <summary>
    /// A view into the live array, not a copy: the next Frame changes what it shows.
    /// </summary>
    public ReadOnlySpan<Particle> ParticlesOf(int emitter) => _emitters[emitter].Particles.AsSpan(0, _emitters[emitter].Count);

    /// <summary>One frame: simulate, scroll the list to <paramref name="scroll"/> pixels, write the draw list.</summary>
    public void Frame(float dt, float scroll)
    {
        for (var i = 0; i < _emitters.Length; i++)
        {
            _emitters[i].Step(dt);
        }

        _scroll = scroll;
        var list = DrawList;
        list.Clear();
        list.ScreenSize = new Vector2(1920, 1080);
        // Two passes keep all ten world emitters ahead of the ten canvas emitters in the command
        // order.
        for (var i = 0; i < Emitters; i += 2)
        {
            WriteParticles(list, _emitters[i], world: true);
        }

        for (var i = 1; i < Emitters; i += 2)
        {
            WriteParticles(list, _emitters[i], world: false);
        }

        WriteList(list);
    }

    private void WriteParticles(DrawList list, Emitter emitter, bool world)
    {
        list.BeginCommand(DrawKind.Quads, _texture, null, null, default, false, null);
        var vertices = list.AddVertices(emitter.Count * 4);
        var particles = emitter.Particles;
        var scale = world ? PixelsPerUnit : 1f;
        var origin = emitter.Origin;
        for (var i = 0; i < emitter.Count; i++)
        {
            ref readonly var p = ref particles[i];
            // Half the side in pixels: a world particle of size 0.2 gives 0.2 × 0.5 × 100 = 10.
            var half = p.Size * 0.5f * scale;
            var c = Color32.FromColor(p.Color);
            // Particle positions are relative to the emitter, so its origin is added only here.
            var centre = origin + p.Position;
            // (960, 540) is the middle of the screen. World emitter 0 at (-8, -2) lands on (160,
            // 740); canvas emitter 1 at (-720, 300) lands on (240, 240).
            var x = 960 + (centre.X * scale);
            var y = 540 - (centre.Y * scale);
            var v = vertices.Slice(i * 4, 4);
            v[0] = new DrawVertex(new Vector2(x - half, y + half), new Vector2(0, 0), c);
            v[1] = new DrawVertex(new Vector2(x - half, y - half), new Vector2(0, 1), c);
            v[2] = new DrawVertex(new Vector2(x + half, y - half), new Vector2(1, 1), c);
            v[3] = new DrawVertex(new Vector2(x + half, y + half), new Vector2(1, 0), c);
        }

        list.EndCommand();
    }

    private void WriteList(DrawList list)
    {
        var white = Color32.FromColor(Color.White);
        list.BeginCommand(DrawKind.Quads, null, null, null, default, false, null);
        Quad(list, View.XMin, View.YMin, View.XMax, View.YMax, white);
        list.EndCommand();

        // Rows whose band meets the view: the same rows the pooled list keeps bound.
        var first = Math.Max(0, (int)MathF.Floor(_scroll / RowPitch));
        // Inclusive. At scroll 0 the rows are 0 to 10, where row 10 only touches the edge of the
        // view; at scroll 40 they are still 0 to 10.
        var last = Math.Min(ItemCount - 1, (int)MathF.Floor((_scroll + View.Height) / RowPitch));
        for (var index = first; index <= last; index++)
        {
            var slot = index % _rowIndex.Length;
            // A slot is rebound only when another row takes it over, as when row 16 replaces row 0
            // in slot 0.
            if (_rowIndex[slot] != index)
            {
                _rowIndex[slot] = index;
                _rowTint[slot] = _tints[index & 1];
                _binds++;
            }

            // Row 3 at scroll 40 has its top at 940 - 240 + 40 = 740.
            var top = View.YMax - (index * RowPitch) + _scroll;
            list.BeginCommand(DrawKind.Quads, null, null, null, View, true, null);
            Quad(list, View.XMin + 20, top - RowHeight, View.XMin + 20 + RowWidth, top, Color32.FromColor(_rowTint[slot]));
            list.EndCommand();
        }

        // Labels get a second loop so that all row backgrounds come before the first glyph run in
        // the command order.
        for (var index = first; index <= last; index++)
        {
            // The label's box (100 × 100, upper-left aligned text) sits in the middle of its row;
            // a label wholly outside the view is not drawn.
            var glyphTop = View.YMax - (index * RowPitch) + _scroll - (RowHeight / 2) + 50;
            // A row can be drawn without its label. Row 0 at scroll 40 has glyphTop 995, so with a
            // font size of 55 or less its text lies wholly past the edge and is skipped.
            if (glyphTop <= View.YMin || glyphTop - _fontSize >= View.YMax)
            {
                continue;
            }

            list.BeginCommand(DrawKind.GlyphRun, null, null, _font, View, true, null);
            for (var g = 0; g < Label.Length; g++)
            {
                var at = _glyphOffsets[g];
                var x0 = at.X;
                var y0 = glyphTop - at.Y;
                // Each glyph adds one quad and one DrawGlyph in the same order, so the two
                // sequences stay in step. The x offset already includes the label's origin.
                Quad(list, x0, y0 - _fontSize, x0 + _glyphAdvance[g], y0, white);
                list.AddGlyph(new DrawGlyph { CodePoint = Label[g], Size = _fontSize, Style = FontStyle.Normal });
            }

            list.EndCommand();
        }
    }

    /// <summary>
    /// Appends one quad to the open command, with corners and texture coordinates in the same order
    /// as WriteParticles uses.
    /// </summary>
    private static void Quad(DrawList list, float x0, float y0, float x1, float y1, Color32 c)
    {
        var v = list.AddVertices(4);
        v[0] = new DrawVertex(new Vector2(x0, y1), new Vector2(0, 0), c);
        v[1] = new DrawVertex(new Vector2(x0, y0), new Vector2(0, 1), c);
        v[2] = new DrawVertex(new Vector2(x1, y0), new Vector2(1, 1), c);
        v[3] = new DrawVertex(new Vector2(x1, y1), new Vector2(1, 0), c);
    }

    // One emitter with the engine's particle arithmetic: rate 400 a second, at most 200 alive,
    // lifetime 1 s, a 30° cone round 90°, white fading to transparent.
    private sealed class Emitter
    {
        private const int Max = 200;
        private const float Rate = 400;
        private const float Duration = 5f;

        /// <summary>
        /// Only the first Count entries are alive; those behind them hold stale data until Emit
        /// reuses them.
        /// </summary>
        public Particle[] Particles = new Particle[Max];
        public int Count;
        public System.Random Random = null!;
        public Vector2 Origin;
        public float SpeedMin;
        public float SpeedMax;
        public float SizeMin;
        public float SizeMax;
        public Vector2 Gravity;
        private double _cycle;
        /// <summary>
        /// Particles owed but not yet born. The fraction carries over, so the rate holds at any
        /// frame length.
        /// </summary>
        private double _emitted;

        /// <summary>
        /// Ages and removes particles, emits new ones, then places all of them. Emission must come
        /// before the last loop, because that loop gives newborns their position, size and colour.
        /// </summary>
        public void Step(float dt)
        {
            var alive = 0;
            for (var i = 0; i < Count; i++)
            {
                ref var p = ref Particles[i];
                p.Age += dt;
                if (p.Age < p.Lifetime)
                {
                    // Survivors move down over the dead and keep their order, which is also the
                    // order their quads are written in.
                    if (alive != i)
                    {
                        Particles[alive] = p;
                    }

                    alive++;
                }
            }

            Count = alive;
            var to = _cycle + dt;
            var from = _cycle;
            // Splits a step that crosses the end of the cycle: from 4.99 with a dt of 0.02 it
            // emits for 0.01 s, wraps, and emits for the other 0.01 s.
            while (to >= Duration)
            {
                Emit(Duration - from);
                to -= Duration;
                from = 0;
            }

            Emit(to - from);
            _cycle = to;

            var end = Color.White.WithAlpha(0);
            for (var i = 0; i < Count; i++)
            {
                ref var p = ref Particles[i];
                var t = p.Age;
                var life = Math.Clamp(t / p.Lifetime, 0f, 1f);
                // Worked out from birth rather than added up per frame, so no error builds up.
                // With gravity -200, an age of 0.5 s contributes 0.5 × 0.25 × -200 = -25.
                p.Position = p.Origin + (p.StartVelocity * t) + (0.5f * t * t * Gravity);
                p.Velocity = p.StartVelocity + (Gravity * t);
                p.Size = p.StartSize;
                p.Color = Color.Lerp(Color.White, end, life);
            }
        }

        private void Emit(double seconds)
        {
            _emitted += seconds * Rate;
            // At 60 frames a second about 6.67 are owed per frame, giving 6, 7 and 7 over three
            // frames. The small tolerance keeps a sum just under 7 from rounding down to 6.
            var whole = (int)Math.Floor(_emitted + 1e-6);
            if (whole <= 0)
            {
                return;
            }

            // Takes off the whole number even when the cap admits fewer, so births that find no
            // room are dropped, not postponed.
            _emitted -= whole;
            var count = Math.Min(whole, Max - Count);
            for (var i = 0; i < count; i++)
            {
                ref var particle = ref Particles[Count++];
                // The draws must stay in the order angle, speed, size to match the engine's
                // sequence for the same seed. A draw of 0 gives 60°, and 0.5 gives 90°.
                var angle = (90f + ((float)((Random.NextDouble() * 2) - 1) * 30f)) * (MathF.PI / 180f);
                var speed = SpeedMin + ((float)Random.NextDouble() * (SpeedMax - SpeedMin));
                particle.Origin = Vector2.Zero;
                particle.StartVelocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
                particle.StartSize = SizeMin + ((float)Random.NextDouble() * (SizeMax - SizeMin));
                particle.Lifetime = 1f;
                particle.Age = 0f;
            }
        }
    }
}
