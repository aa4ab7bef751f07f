using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tweening;

/// <summary>
/// Tweens of engine objects, each targeting the object (so <see cref="Tweens.Kill"/> of the object
/// stops them): transform position, scale and rotation, shakes, rect anchored position, graphic
/// colour and alpha, canvas group alpha.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>The world position to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    /// <summary>The local position to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>The local scale to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>The local scale to <paramref name="end"/> on all axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>The local rotation to Euler angles <paramref name="end"/> (degrees), each axis the short way round.</summary>
    public static Tweener<Vector3> TweenLocalRotation(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => NearestAngles(t.LocalEulerAngles, end), v => t.LocalEulerAngles = v, end, duration).SetTarget(t);

    /// <summary>The world rotation to Euler angles <paramref name="end"/> (degrees), each axis the short way round.</summary>
    public static Tweener<Vector3> TweenRotation(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => NearestAngles(t.EulerAngles, end), v => t.EulerAngles = v, end, duration).SetTarget(t);

    /// <summary>Shakes the local position around where it is when the shake starts, and puts it back.</summary>
    public static ShakeTweener ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local position by the same strength on X and Y.</summary>
    public static ShakeTweener ShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation (Euler degrees) around where it is when the shake starts.</summary>
    public static ShakeTweener ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local scale around its value when the shake starts.</summary>
    public static ShakeTweener ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>The anchored position to <paramref name="end"/>.</summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t);

    /// <summary>The size delta to <paramref name="end"/>.</summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t);

    /// <summary>The graphic's colour to <paramref name="end"/>.</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>The graphic's alpha to <paramref name="end"/>.</summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Tweens.ToAlpha(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>The group's alpha to <paramref name="end"/>.</summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);

    /// <summary>The sprite renderer's colour to <paramref name="end"/>.</summary>
    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color end, float duration) =>
        Tweens.To(() => r.Color, v => r.Color = v, end, duration).SetTarget(r);

    // Start angles moved by whole turns to within half a turn of the end, per axis.
    private static Vector3 NearestAngles(Vector3 current, Vector3 end) =>
        new(Nearest(current.X, end.X), Nearest(current.Y, end.Y), Nearest(current.Z, end.Z));

    private static float Nearest(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return to - d;
    }
}
