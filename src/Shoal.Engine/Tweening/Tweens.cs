using System.Numerics;

namespace Shoal.Engine.Tweening;

/// <summary>
/// The tweening library's front door: makes tweens on the process-wide <see cref="Driver"/>,
/// which the frame loop advances every frame. Every tween made here plays at once.
/// </summary>
public static class Tweens
{
    /// <summary>The driver new tweens go to; the frame loop updates it. Tests may install a fresh one.</summary>
    public static TweenDriver Driver
    {
        get => EngineInstance.Current.TweenDriver;
        set => EngineInstance.Current.TweenDriver = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A float tween.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Float);

    /// <summary>A 64-bit integer tween (values rounded to whole numbers).</summary>
    public static Tweener<long> To(Func<long> getter, Action<long> setter, long endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Long);

    /// <summary>A 2-vector tween.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Vector2);

    /// <summary>A 3-vector tween.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Vector3);

    /// <summary>A 4-vector tween.</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Vector4);

    /// <summary>A colour tween (all four channels).</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Color);

    /// <summary>A tween of the alpha of a colour, the other channels left as they are.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Make(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration, TweenMath.Float);

    /// <summary>A shake of a 3-vector around its value at the start, ending where it began.</summary>
    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Driver.Add(new ShakeTweener(getter, setter, duration, strength, vibrato, randomness, fadeOut, Driver.Random));

    /// <summary>A new empty sequence, playing (build it in the same frame).</summary>
    public static Sequence Sequence() => Driver.Add(new Sequence());

    /// <summary>Kills the tweens of a target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Driver.Kill(target, complete);

    /// <summary>True when a playing tween acts on the target.</summary>
    public static bool IsTweening(object target) => Driver.IsTweening(target);

    private static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math) =>
        Driver.Add(new Tweener<T>(getter, setter, endValue, duration, math));
}
