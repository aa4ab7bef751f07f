using System.Collections;
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Tweening;

namespace Shoal.Host.UI;

/// <summary>
/// A floating notice ("UI/HintMessage"): one translated line that closes itself
/// <see cref="LifeInSeconds"/> (unscaled) after its first tick. When a newer notice opens, the older ones
/// glide up by one panel height plus 10 each, so that they stack instead of overlapping. Any number
/// may be open at once; the back key ignores them.
/// </summary>
public sealed class HintMessage : UIWnd
{
    /// <summary>Seconds from a notice's first tick until it closes.</summary>
    public static float LifeInSeconds
    {
        get => S.LifeInSeconds;
        set => S.LifeInSeconds = value;
    }

    /// <summary>Seconds one upward glide takes.</summary>
    public static float MoveDuration
    {
        get => S.MoveDuration;
        set => S.MoveDuration = value;
    }

    private int _offsetY;
    private Tweener<Vector2>? _tweener;

    /// <inheritdoc />
    public override int OrderInLayer => (int)UILayerLevel.UIHintMessage;

    /// <inheritdoc />
    public override bool EscapeClose => false;

    /// <inheritdoc />
    public override bool AllowOnlyOneInstance => false;

    /// <summary>The text object showing the message ("panel/txtLoading"), or null.</summary>
    public SceneObject? TxtLoadingObject => Find("panel/txtLoading")?.SceneObject;

    /// <summary>How far the panel has been raised in total, in UI units.</summary>
    public int OffsetY => _offsetY;

    /// <summary>
    /// Raises the notice by its panel's height plus 10. Positions are absolute (the anchored
    /// position (0, total raise)), and a glide under way is redirected to the new target rather
    /// than stacked, so the end place does not depend on how the raises arrive.
    /// </summary>
    public void RaiseUp()
    {
        if (Find("panel") is not RectTransform panel)
        {
            return;
        }

        _offsetY += (int)panel.Rect.Height + 10;
        var target = new Vector2(0f, _offsetY);
        if (_tweener is { IsActive: true })
        {
            _tweener.ChangeEndValue(target, MoveDuration, snapStartValue: true);
            return;
        }

        var tween = Tweens.To(
                () => panel.AnchoredPosition,
                v =>
                {
                    if (EngineObject.IsAlive(panel))
                    {
                        panel.AnchoredPosition = v;
                    }
                },
                target,
                MoveDuration)
            .SetEase(Ease.OutQuad)
            .SetUpdate(true)
            .SetTarget(panel);
        tween.OnComplete(() =>
        {
            if (ReferenceEquals(_tweener, tween))
            {
                _tweener = null;
            }
        });
        _tweener = tween;
    }

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(LifeEnd());

    /// <inheritdoc />
    protected override void OnFinalize()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    private IEnumerator LifeEnd()
    {
        // Unscaled: a paused game (time scale 0) must not keep its notices for ever.
        yield return new WaitUnscaledSeconds(LifeInSeconds);
        OnLifeEnd();
    }

    private void OnLifeEnd() => Close();

    private static ProcessState S => HostProcess.Current.Get<ProcessState>();

    /// <summary>The state of <see cref="HintMessage"/> that the host process holds (<see cref="HostProcess"/>).</summary>
    internal sealed class ProcessState
    {
        internal float LifeInSeconds = 3f;
        internal float MoveDuration = 0.3f;
    }
}
