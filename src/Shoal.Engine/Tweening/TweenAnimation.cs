using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tweening;

/// <summary>
/// A tween set up in an object template and played on its own object: what it animates
/// (<see cref="AnimationType"/>), for how long, to which end value, with which curve, loops and,
/// for shakes, vibrato, randomness and fade-out. With <see cref="AutoPlay"/> it plays when it starts.
/// Code changes the settings and then calls <see cref="Rewind"/> and <see cref="Play"/>: a changed
/// setting takes effect at that next play (the camera shake of the root controller works so).
/// </summary>
public sealed class TweenAnimation : ScriptComponent
{
    private Tween? _tween;
    private Settings _built;

    /// <summary>What the animation changes.</summary>
    public enum Kind
    {
        /// <summary>The local position to <see cref="EndValueV3"/>.</summary>
        LocalMove = 0,

        /// <summary>The world position to <see cref="EndValueV3"/>.</summary>
        Move = 1,

        /// <summary>The local rotation (Euler degrees) to <see cref="EndValueV3"/>.</summary>
        LocalRotate = 2,

        /// <summary>The local scale to <see cref="EndValueV3"/>.</summary>
        Scale = 3,

        /// <summary>The rect's anchored position to <see cref="EndValueV3"/> (X, Y).</summary>
        AnchorPos = 4,

        /// <summary>The graphic's colour (or the sprite renderer's) to <see cref="EndValueColor"/>.</summary>
        Color = 5,

        /// <summary>The alpha of the canvas group, graphic or sprite renderer to <see cref="EndValueFloat"/>.</summary>
        Fade = 6,

        /// <summary>A position shake of strength <see cref="EndValueV3"/>.</summary>
        ShakePosition = 7,

        /// <summary>A rotation shake of strength <see cref="EndValueV3"/> (degrees).</summary>
        ShakeRotation = 8,

        /// <summary>A scale shake of strength <see cref="EndValueV3"/>.</summary>
        ShakeScale = 9,
    }

    /// <summary>What is animated.</summary>
    public Kind AnimationType { get; set; } = Kind.ShakePosition;

    /// <summary>Seconds per loop.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds before it starts.</summary>
    public float Delay { get; set; }

    /// <summary>The curve (shakes are always linear).</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>Number of loops, -1 for ever.</summary>
    public int Loops { get; set; } = 1;

    /// <summary>How loops repeat.</summary>
    public LoopType LoopType { get; set; }

    /// <summary>The end value (or shake strength) for vector kinds.</summary>
    public Vector3 EndValueV3 { get; set; }

    /// <summary>The end value of a fade.</summary>
    public float EndValueFloat { get; set; }

    /// <summary>The end value of a colour animation.</summary>
    public Color EndValueColor { get; set; } = Color.White;

    /// <summary>End value added to the start value.</summary>
    public bool IsRelative { get; set; }

    /// <summary>Plays from the end value to the current value.</summary>
    public bool IsFrom { get; set; }

    /// <summary>Swings per second of a shake.</summary>
    public int Vibrato { get; set; } = 10;

    /// <summary>Randomness of a shake's swings, 0..180 degrees.</summary>
    public float Randomness { get; set; } = 90f;

    /// <summary>Whether a shake fades out.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Whether it plays when the component starts.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Whether it runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The tween, once made.</summary>
    public Tween? Tween => _tween is { IsActive: true } ? _tween : null;

    /// <summary>True while it plays.</summary>
    public bool IsPlaying => _tween is { IsActive: true, IsPlaying: true };

    /// <summary>Plays: makes the tween from the current settings when there is none or they changed, else resumes it.</summary>
    public void Play()
    {
        if (_tween is not { IsActive: true } || !_built.Equals(Snapshot()))
        {
            Rebuild();
            return;
        }

        if (_tween.IsComplete)
        {
            _tween.Restart();
        }
        else
        {
            _tween.Play();
        }
    }

    /// <summary>Pauses it.</summary>
    public void Pause() => _tween?.Pause();

    /// <summary>Puts the target back where the tween started and holds it there.</summary>
    public void Rewind() => _tween?.Rewind();

    /// <summary>Plays again from the start.</summary>
    public void Restart()
    {
        Rewind();
        Play();
    }

    /// <summary>Jumps to the end.</summary>
    public void Complete() => _tween?.Complete();

    /// <summary>Kills the tween (a later <see cref="Play"/> makes a new one).</summary>
    public void Kill()
    {
        _tween?.Kill();
        _tween = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (AutoPlay)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Kill();

    private void Rebuild()
    {
        _tween?.Rewind();
        _tween?.Kill();
        var t = Transform;
        Tween tween = AnimationType switch
        {
            Kind.LocalMove => Value(t.TweenLocalPosition(EndValueV3, Duration)),
            Kind.Move => Value(t.TweenPosition(EndValueV3, Duration)),
            Kind.LocalRotate => Value(t.TweenLocalRotation(EndValueV3, Duration)),
            Kind.Scale => Value(t.TweenScale(EndValueV3, Duration)),
            Kind.AnchorPos => Value((RectTransform ?? throw new InvalidOperationException("An anchored-position animation needs a rect transform."))
                .TweenAnchorPos(new Vector2(EndValueV3.X, EndValueV3.Y), Duration)),
            Kind.Color => Value(ColorTween()),
            Kind.Fade => Value(FadeTween()),
            Kind.ShakePosition => t.ShakePosition(Duration, EndValueV3, Vibrato, Randomness, FadeOut),
            Kind.ShakeRotation => t.ShakeRotation(Duration, EndValueV3, Vibrato, Randomness, FadeOut),
            _ => t.ShakeScale(Duration, EndValueV3, Vibrato, Randomness, FadeOut),
        };
        tween.SetDelay(Delay).SetLoops(Loops, LoopType).SetUpdate(IgnoreTimeScale).SetAutoKill(false).SetTarget(this);
        if (tween is not ShakeTweener)
        {
            tween.SetEase(Ease);
        }

        _tween = tween;
        _built = Snapshot();
    }

    private Tweener<T> Value<T>(Tweener<T> tween)
    {
        tween.SetRelative(IsRelative);
        if (IsFrom)
        {
            tween.From(IsRelative);
        }

        return tween;
    }

    private Tweener<Color> ColorTween()
    {
        if (GetComponent<Graphic>() is { } g) return g.TweenColor(EndValueColor, Duration);
        if (GetComponent<SpriteRenderer>() is { } r) return r.TweenColor(EndValueColor, Duration);
        throw new InvalidOperationException("A colour animation needs a graphic or a sprite renderer.");
    }

    private Tweener<float> FadeTween()
    {
        if (GetComponent<CanvasGroup>() is { } group) return group.TweenAlpha(EndValueFloat, Duration);
        if (GetComponent<Graphic>() is { } g) return g.TweenAlpha(EndValueFloat, Duration);
        if (GetComponent<SpriteRenderer>() is { } r)
        {
            return Tweens.ToAlpha(() => r.Color, c => r.Color = c, EndValueFloat, Duration).SetTarget(r);
        }

        throw new InvalidOperationException("A fade needs a canvas group, a graphic or a sprite renderer.");
    }

    private Settings Snapshot() => new(AnimationType, Duration, Delay, Ease, Loops, LoopType, EndValueV3, EndValueFloat, EndValueColor, IsRelative, IsFrom, Vibrato, Randomness, FadeOut, IgnoreTimeScale);

    private readonly record struct Settings(
        Kind Type, float Duration, float Delay, Ease Ease, int Loops, LoopType LoopType, Vector3 EndV3, float EndFloat, Color EndColor,
        bool Relative, bool From, int Vibrato, float Randomness, bool FadeOut, bool Unscaled);
}
