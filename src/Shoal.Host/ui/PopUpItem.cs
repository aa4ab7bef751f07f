using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

/// <summary>
/// One animation of a window's pop-up component: a fade, scale or move of one scene object from a
/// start value to an end value, after <see cref="startTime"/> seconds, over <see cref="duration"/>,
/// with an easing. Configured in the window's object template; played by <see cref="CViewPopUP"/>.
/// Pop-ups run on unscaled time, so they still play while the game is slowed or paused.
/// </summary>
[Serializable]
public sealed class PopUpItem
{
    /// <summary>The animated object; a missing one completes on the next timer run.</summary>
    public SceneObject? target;

    /// <summary>What is animated.</summary>
    public PopUpAnimType animType = PopUpAnimType.Scale;

    /// <summary>When the item plays.</summary>
    public PopUpPlayType playType = PopUpPlayType.StartAndEnd;

    /// <summary>Seconds between the start of the animation and the start of this item.</summary>
    public float startTime;

    /// <summary>Seconds the item takes.</summary>
    public float duration = 0.3f;

    /// <summary>The easing curve.</summary>
    public Ease ease = Ease.OutBack;

    /// <summary>Start value of a fade (opacity) or a scale.</summary>
    public float startValue;

    /// <summary>End value of a fade (opacity) or a scale.</summary>
    public float endValue = 1f;

    /// <summary>Start position of a move.</summary>
    public Vector3 startPos;

    /// <summary>End position of a move.</summary>
    public Vector3 endPos;

    /// <summary>When true the closing animation runs backwards (end value to start value).</summary>
    public bool reverseOnHide = true;

    private Tween? _tween;
    private int _pendingTimer;

    /// <summary>When the item's animation ends, counted from the start of the whole animation.</summary>
    public float EndTime => startTime + duration;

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
        if (EngineObject.IsNull(target))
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

        var obj = target!;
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
            }, to, Math.Max(0f, duration))
            .SetDelay(startTime)
            .SetEase(ease)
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
        switch (animType)
        {
            case PopUpAnimType.Fade:
                obj.GetOrAddComponent<CanvasGroup>().Alpha = Lerp(startValue, endValue, progress);
                break;
            case PopUpAnimType.Scale:
                var s = Lerp(startValue, endValue, progress);
                obj.Transform.LocalScale = new Vector3(s, s, s);
                break;
            case PopUpAnimType.Move:
                var position = Vector3.Lerp(startPos, endPos, progress);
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
        switch (animType)
        {
            case PopUpAnimType.Fade:
                at = InverseLerp(startValue, endValue, obj.GetComponent<CanvasGroup>()?.Alpha ?? endValue);
                break;
            case PopUpAnimType.Scale:
                at = InverseLerp(startValue, endValue, obj.Transform.LocalScale.X);
                break;
            default:
                var span = endPos - startPos;
                var current = obj.RectTransform is { } rect ? rect.AnchoredPosition3D : obj.Transform.LocalPosition;
                var length = span.LengthSquared();
                at = length <= 0f ? 1f : Vector3.Dot(current - startPos, span) / length;
                break;
        }

        return float.IsFinite(at) ? at : 1f;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float InverseLerp(float a, float b, float value) => a == b ? 1f : (value - a) / (b - a);
}
