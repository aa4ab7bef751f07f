/*
 * Supplies the arithmetic for tweening floats, longs, vectors and colours behind the generic
 * ITweenMath interface, so calling code can interpolate and offset values without knowing their
 * type. Each property hands out the single shared instance of a private nested class. Those
 * classes keep no per-tween state, so many tweens can use one instance at once.
 */
using System.Numerics;

namespace Shoal.Engine.Tweening;

/// <summary>The value types tweens support out of the box.</summary>
public static class TweenMath
{
    /// <summary>Floats.</summary>
    public static ITweenMath<float> Float => FloatMath.Instance;

    /// <summary>64-bit integers, rounded to the nearest whole number.</summary>
    public static ITweenMath<long> Long => LongMath.Instance;

    /// <summary>2-vectors.</summary>
    public static ITweenMath<Vector2> Vector2 => Vector2Math.Instance;

    /// <summary>3-vectors.</summary>
    public static ITweenMath<Vector3> Vector3 => Vector3Math.Instance;

    /// <summary>4-vectors.</summary>
    public static ITweenMath<Vector4> Vector4 => Vector4Math.Instance;

    /// <summary>Colours, all four channels.</summary>
    public static ITweenMath<Color> Color => ColorMath.Instance;

    private sealed class FloatMath : ITweenMath<float>
    {
        internal static readonly FloatMath Instance = new();

        /// <summary>
        /// The factor t is not clamped, so a curve that overshoots carries through: from 0 to 10 at
        /// t = 1.1 gives 11.
        /// </summary>
        public float Lerp(float a, float b, float t) => a + (b - a) * t;

        public float Add(float a, float b) => a + b;

        public float Subtract(float a, float b) => a - b;

        public float Scale(float a, int times) => a * times;
    }

    private sealed class LongMath : ITweenMath<long>
    {
        internal static readonly LongMath Instance = new();

        /// <summary>
        /// The distance is scaled in double, because float holds only about seven digits. Only the
        /// scaled distance is rounded, so t = 0 returns a exactly. Halves go away from zero: 10 to
        /// 15 at 0.5 moves 2.5, rounded to 3, giving 13.
        /// </summary>
        public long Lerp(long a, long b, float t) => a + (long)Math.Round((b - a) * (double)t, MidpointRounding.AwayFromZero);

        public long Add(long a, long b) => a + b;

        public long Subtract(long a, long b) => a - b;

        public long Scale(long a, int times) => a * times;
    }

    /// <summary>
    /// In type positions Vector2 means the System.Numerics struct, since type lookup ignores the
    /// outer property of the same name.
    /// </summary>
    private sealed class Vector2Math : ITweenMath<Vector2>
    {
        internal static readonly Vector2Math Instance = new();

        public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

        public Vector2 Add(Vector2 a, Vector2 b) => a + b;

        public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

        public Vector2 Scale(Vector2 a, int times) => a * times;
    }

    private sealed class Vector3Math : ITweenMath<Vector3>
    {
        internal static readonly Vector3Math Instance = new();

        public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

        public Vector3 Add(Vector3 a, Vector3 b) => a + b;

        public Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

        public Vector3 Scale(Vector3 a, int times) => a * times;
    }

    private sealed class Vector4Math : ITweenMath<Vector4>
    {
        internal static readonly Vector4Math Instance = new();

        public Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

        public Vector4 Add(Vector4 a, Vector4 b) => a + b;

        public Vector4 Subtract(Vector4 a, Vector4 b) => a - b;

        public Vector4 Scale(Vector4 a, int times) => a * times;
    }

    private sealed class ColorMath : ITweenMath<Color>
    {
        internal static readonly ColorMath Instance = new();

        /// <summary>
        /// Alpha is blended like the other channels, independently of them, with no premultiplying.
        /// </summary>
        public Color Lerp(Color a, Color b, float t) =>
            new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

        public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

        /// <summary>
        /// The differences are signed: a channel going from 0.5 to 0.2 is passed on as -0.3.
        /// </summary>
        public Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

        public Color Scale(Color a, int times) => a * times;
    }
}
