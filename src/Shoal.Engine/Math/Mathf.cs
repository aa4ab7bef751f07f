namespace Shoal.Engine;

/// <summary>
/// Single-precision math for game code and scripts: clamping, interpolation, angles and the usual
/// functions in <see cref="float"/>. Angles are in degrees unless a name says radians.
/// </summary>
public static class Mathf
{
    /// <summary>π.</summary>
    public const float PI = MathF.PI;

    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float.</summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>Positive infinity.</summary>
    public const float Infinity = float.PositiveInfinity;

    /// <summary>Negative infinity.</summary>
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary><paramref name="value"/> limited to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary><paramref name="value"/> limited to [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary><paramref name="value"/> limited to [0, 1].</summary>
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, which is clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/>, extrapolating outside [0, 1].</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, in [0, 1]; 0 when they are equal.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Like <see cref="Lerp"/> for angles in degrees: takes the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary><paramref name="current"/> moved towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>The shortest signed difference from angle <paramref name="current"/> to angle <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>Hermite interpolation from <paramref name="from"/> to <paramref name="to"/>: slow at both ends.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary><paramref name="t"/> wrapped into [0, <paramref name="length"/>).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary><paramref name="t"/> bounced between 0 and <paramref name="length"/>.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>True when the two values differ by less than a small tolerance scaled to their size.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>The absolute value.</summary>
    public static float Abs(float f) => MathF.Abs(f);

    /// <summary>The absolute value.</summary>
    public static int Abs(int value) => Math.Abs(value);

    /// <summary>The smaller value.</summary>
    public static float Min(float a, float b) => a < b ? a : b;

    /// <summary>The smaller value.</summary>
    public static int Min(int a, int b) => a < b ? a : b;

    /// <summary>The larger value.</summary>
    public static float Max(float a, float b) => a > b ? a : b;

    /// <summary>The larger value.</summary>
    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>The square root.</summary>
    public static float Sqrt(float f) => MathF.Sqrt(f);

    /// <summary><paramref name="f"/> to the power <paramref name="p"/>.</summary>
    public static float Pow(float f, float p) => MathF.Pow(f, p);

    /// <summary>e to the power <paramref name="power"/>.</summary>
    public static float Exp(float power) => MathF.Exp(power);

    /// <summary>The natural logarithm.</summary>
    public static float Log(float f) => MathF.Log(f);

    /// <summary>The base-10 logarithm.</summary>
    public static float Log10(float f) => MathF.Log10(f);

    /// <summary>The sine of an angle in radians.</summary>
    public static float Sin(float radians) => MathF.Sin(radians);

    /// <summary>The cosine of an angle in radians.</summary>
    public static float Cos(float radians) => MathF.Cos(radians);

    /// <summary>The tangent of an angle in radians.</summary>
    public static float Tan(float radians) => MathF.Tan(radians);

    /// <summary>The arc sine, in radians.</summary>
    public static float Asin(float f) => MathF.Asin(f);

    /// <summary>The arc cosine, in radians.</summary>
    public static float Acos(float f) => MathF.Acos(f);

    /// <summary>The arc tangent, in radians.</summary>
    public static float Atan(float f) => MathF.Atan(f);

    /// <summary>The angle of the point (<paramref name="x"/>, <paramref name="y"/>) from the x axis, in radians.</summary>
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary>The largest whole number not above <paramref name="f"/>.</summary>
    public static float Floor(float f) => MathF.Floor(f);

    /// <summary>The smallest whole number not below <paramref name="f"/>.</summary>
    public static float Ceil(float f) => MathF.Ceiling(f);

    /// <summary>The nearest whole number (halves to even).</summary>
    public static float Round(float f) => MathF.Round(f);

    /// <summary><see cref="Floor"/> as an int.</summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    /// <summary><see cref="Ceil"/> as an int.</summary>
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary><see cref="Round"/> as an int.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);
}
