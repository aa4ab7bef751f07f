using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// One animation of a window's pop-up component: a fade, scale or move of one scene object from a
/// start value to an end value, after <see cref="StartTime"/> seconds, over <see cref="Duration"/>,
/// with an easing. Configured in the window's object template; played by <see cref="CViewPopUP"/>.
/// Pop-ups run on unscaled time, so they still play while the game is slowed or paused.
/// </summary>
[Serializable]
public sealed class PopUpItem
{
    /// <summary>The animated object; a missing one completes on the next timer run.</summary>
    [TemplateField("target")]
    public SceneObject? Target;

    /// <summary>What is animated.</summary>
    [TemplateField("animType")]
    public PopUpAnimType AnimType = PopUpAnimType.Scale;

    /// <summary>When the item plays.</summary>
    [TemplateField("playType")]
    public PopUpPlayType PlayType = PopUpPlayType.StartAndEnd;

    /// <summary>Seconds between the start of the animation and the start of this item.</summary>
    [TemplateField("startTime")]
    public float StartTime;

    /// <summary>Seconds the item takes.</summary>
    [TemplateField("duration")]
    public float Duration = 0.3f;

    /// <summary>The easing curve.</summary>
    [TemplateField("ease")]
    public Ease Ease = Ease.OutBack;

    /// <summary>Start value of a fade (opacity) or a scale.</summary>
    [TemplateField("startValue")]
    public float StartValue;

    /// <summary>End value of a fade (opacity) or a scale.</summary>
    [TemplateField("endValue")]
    public float EndValue = 1f;

    /// <summary>Start position of a move.</summary>
    [TemplateField("startPos")]
    public Vector3 StartPosition;

    /// <summary>End position of a move.</summary>
    [TemplateField("endPos")]
    public Vector3 EndPosition;

    /// <summary>When true the closing animation runs backwards (end value to start value).</summary>
    [TemplateField("reverseOnHide")]
    public bool ReverseOnHide = true;

    private Tween? _tween;
    private int _pendingTimer;

    /// <summary>When the item's animation ends, counted from the start of the whole animation.</summary>
    public float EndTime => StartTime + Duration;

    /// <summary>True while the item's animation (or its wait for a missing object) runs.</summary>
    public bool IsPlaying => (_tween is { IsActive: true }) || _pendingTimer != 0;

    /// <summary>
    /// Plays the item: forwards (start to end value) or backwards. It jumps to its first value at
    /// once unless it is already moving, in which case it carries on from where it is. Calls
    /// <paramref name="onComplete"/> (may be null) when the animation ends, never when it is stopped.
    /// </summary>
    public void Play(bool backwards, Action? onComplete)
    {
        var wasMoving = _tween is { IsActive: true };
        Stop();
        if (EngineObject.IsNull(Target))
        {
            var id = 0;
            id = TimerCore.ScheduleOnce(0f, () =>
            {
                if (_pendingTimer == id)
                {
                    _pendingTimer = 0;
                    onComplete?.Invoke();
                }
            });
            _pendingTimer = id;
            return;
        }

        var obj = Target!;
        var from = backwards ? 1f : 0f;
        var to = backwards ? 0f : 1f;
        if (!wasMoving)
        {
            Apply(obj, from);
        }

        var progress = wasMoving ? Progress(obj) : from;
        var tween = Tweens.To(() => progress, p =>
            {
                progress = p;
                if (EngineObject.IsAlive(obj))
                {
                    Apply(obj, p);
                }
            }, to, Math.Max(0f, Duration))
            .SetDelay(StartTime)
            .SetEase(Ease)
            .SetUpdate(true)
            .SetTarget(this);
        tween.OnComplete(() =>
        {
            if (ReferenceEquals(_tween, tween))
            {
                _tween = null;
            }

            onComplete?.Invoke();
        });
        _tween = tween;
    }

    /// <summary>Stops the item where it is; its completion callback is dropped.</summary>
    public void Stop()
    {
        if (_pendingTimer != 0)
        {
            TimerCore.Unschedule(_pendingTimer);
            _pendingTimer = 0;
        }

        var tween = _tween;
        _tween = null;
        tween?.Kill();
    }

    // Progress 0 is the start value, 1 the end value; the item's value is always an interpolation.
    private void Apply(SceneObject obj, float progress)
    {
        switch (AnimType)
        {
            case PopUpAnimType.Fade:
                obj.GetOrAddComponent<CanvasGroup>().Alpha = Lerp(StartValue, EndValue, progress);
                break;
            case PopUpAnimType.Scale:
                var s = Lerp(StartValue, EndValue, progress);
                obj.Transform.LocalScale = new Vector3(s, s, s);
                break;
            case PopUpAnimType.Move:
                var position = Vector3.Lerp(StartPosition, EndPosition, progress);
                if (obj.RectTransform is { } rect)
                {
                    rect.AnchoredPosition3D = position;
                }
                else
                {
                    obj.Transform.LocalPosition = position;
                }

                break;
        }
    }

    // Where the object stands between the start (0) and end (1) value, for carrying on a reversal.
    private float Progress(SceneObject obj)
    {
        float at;
        switch (AnimType)
        {
            case PopUpAnimType.Fade:
                at = InverseLerp(StartValue, EndValue, obj.GetComponent<CanvasGroup>()?.Alpha ?? EndValue);
                break;
            case PopUpAnimType.Scale:
                at = InverseLerp(StartValue, EndValue, obj.Transform.LocalScale.X);
                break;
            default:
                var span = EndPosition - StartPosition;
                var current = obj.RectTransform is { } rect ? rect.AnchoredPosition3D : obj.Transform.LocalPosition;
                var length = span.LengthSquared();
                at = length <= 0f ? 1f : Vector3.Dot(current - StartPosition, span) / length;
                break;
        }

        return float.IsFinite(at) ? at : 1f;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float InverseLerp(float a, float b, float value) => a == b ? 1f : (value - a) / (b - a);
}
