using System.Numerics;

namespace Shoal.Engine.Tweening;

/// <summary>
/// A shake of a 3-vector (a position or rotation angles) around the value it has when the shake
/// starts: <see cref="Vibrato"/> swings per second, each up to <see cref="Strength"/> on each axis,
/// each swing turned from the previous one by 180 degrees give or take up to <see cref="Randomness"/>
/// degrees, shrinking to nothing when <see cref="FadeOut"/>. It always ends on the value it started from.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly System.Random _random;
    private Vector3[] _offsets = Array.Empty<Vector3>();
    private Vector3 _origin;

    /// <summary>Creates a shake (the <see cref="Tweens"/> factories add it to a driver and play it).</summary>
    public ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, System.Random random)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _random = random ?? throw new ArgumentNullException(nameof(random));
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        FadeOut = fadeOut;
        Ease = Ease.Linear;
    }

    /// <summary>The largest swing on each axis.</summary>
    public Vector3 Strength { get; private set; }

    /// <summary>Swings per second.</summary>
    public int Vibrato { get; private set; }

    /// <summary>How far (degrees, 0..180) each swing's direction may stray from straight back.</summary>
    public float Randomness { get; }

    /// <summary>When true the swings shrink to nothing towards the end.</summary>
    public bool FadeOut { get; }

    /// <summary>The value the shake swings around (taken when it starts).</summary>
    public Vector3 Origin => _origin;

    /// <summary>Changes strength, duration and vibrato and starts over from the current value.</summary>
    public ShakeTweener ChangeSettings(Vector3 strength, float duration = -1f, int vibrato = -1)
    {
        if (!IsActive)
        {
            return this;
        }

        Strength = strength;
        if (duration >= 0f) Duration = duration;
        if (vibrato > 0) Vibrato = vibrato;
        if (HasStarted)
        {
            _origin = _getter();
            BuildOffsets();
        }

        ResetTime();
        return this;
    }

    /// <inheritdoc />
    protected override void OnStartup()
    {
        _origin = _getter();
        BuildOffsets();
    }

    /// <inheritdoc />
    protected override void Render(int loop, float t)
    {
        var count = _offsets.Length;
        if (t >= 1f || count == 0)
        {
            _setter(_origin);
            return;
        }

        var scaled = Easing.Evaluate(Ease, t) * count;
        var index = Math.Min(count - 1, (int)scaled);
        var from = index == 0 ? Vector3.Zero : _offsets[index - 1];
        var to = _offsets[index];
        _setter(_origin + Vector3.Lerp(from, to, scaled - index));
    }

    private void BuildOffsets()
    {
        // The last point is the origin itself, so the shake comes to rest where it began.
        var count = Math.Max(2, (int)MathF.Round(Vibrato * Duration));
        _offsets = new Vector3[count];
        var angle = (float)(_random.NextDouble() * 360.0);
        for (var i = 0; i < count - 1; i++)
        {
            var fade = FadeOut ? 1f - (float)i / (count - 1) : 1f;
            var radians = angle * MathF.PI / 180f;
            var zSign = i % 2 == 0 ? 1f : -1f;
            _offsets[i] = new Vector3(
                MathF.Cos(radians) * Strength.X * fade,
                MathF.Sin(radians) * Strength.Y * fade,
                zSign * Strength.Z * fade * (0.5f + 0.5f * (float)_random.NextDouble()));
            angle += 180f + (float)((_random.NextDouble() * 2.0 - 1.0) * Randomness);
        }

        _offsets[count - 1] = Vector3.Zero;
    }
}
