using System.Numerics;

namespace Shoal.Engine;

/// <summary>
/// Random numbers for game code and scripts, from one shared generator that
/// <see cref="InitState"/> can seed for a repeatable sequence.
/// </summary>
public static class Random
{
    // Value takes one of 2^24 + 1 evenly spaced steps, so both 0 and 1 can come up.
    private const int ValueSteps = 1 << 24;

    private static ref System.Random Generator => ref EngineInstance.Current.RandomGenerator;

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float Value => Generator.Next(0, ValueSteps + 1) / (float)ValueSteps;

    /// <summary>A point inside the circle of radius 1 around the origin.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var angle = (float)(Generator.NextDouble() * Math.Tau);
            var radius = MathF.Sqrt((float)Generator.NextDouble());
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
    }

    /// <summary>A point on the sphere of radius 1 around the origin.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            var z = (float)(Generator.NextDouble() * 2.0 - 1.0);
            var angle = (float)(Generator.NextDouble() * Math.Tau);
            var r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    /// <summary>Starts the sequence again from <paramref name="seed"/>: the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => Generator = new System.Random(seed);

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>], both ends included (the bounds may come in either order).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>
    /// A whole number from <paramref name="min"/> included to <paramref name="max"/> excluded;
    /// <paramref name="min"/> when the range is empty (the bounds may come in either order).
    /// </summary>
    public static int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        return min < max ? Generator.Next(min, max) : max + 1 + Generator.Next(0, min - max);
    }
}
