namespace Shoal.Engine.Tweening;

/// <summary>The arithmetic a value tween needs for one value type.</summary>
public interface ITweenMath<T>
{
    /// <summary>The value between <paramref name="a"/> (0) and <paramref name="b"/> (1); eases may pass t outside 0..1.</summary>
    T Lerp(T a, T b, float t);

    /// <summary>The sum of two values.</summary>
    T Add(T a, T b);

    /// <summary>The difference of two values.</summary>
    T Subtract(T a, T b);

    /// <summary>A value multiplied by a whole number (incremental loops).</summary>
    T Scale(T a, int times);
}
