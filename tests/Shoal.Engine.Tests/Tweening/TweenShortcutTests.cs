/*
 * Runs tweens through the real frame loop of a UI scene and checks the values they leave on their
 * targets. Each test starts a tween, by a shortcut method or through a TweenAnimation component,
 * then steps frames of a fixed length, so the elapsed time is known exactly. The first tests
 * compare values part way and at the end; the later ones cover the component's play, rewind and
 * replay, and its start without a call to Play.
 */
using System.Numerics;
using Shoal.Engine.Tests.UI;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Tweening;

[Shoal.Testing.ParallelTestClass("its own engine instance and UI scene (UIScene) and nothing of the process's")]
public sealed class TweenShortcutTests : IDisposable
{
    private readonly UIScene _ui = new();

    /// <summary>
    /// The fixed seed makes the shake take the same path on each run, so the distance it must reach
    /// is repeatable. The scene's field initializer runs before this body.
    /// </summary>
    public TweenShortcutTests() => Tweens.Driver.Random = new System.Random(3);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Frame_loop_drives_tweens_with_scaled_and_unscaled_time()
    {
        var image = _ui.Add<Image>("img", Vector2.Zero, new Vector2(10, 10));
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        Time.TimeScale = 0.5f;
        try
        {
            // Five frames make 0.5 s. At half speed the image's tween sees 0.25 s and falls from 1
            // to 0.75; the group's ignores the scale and falls to 0.5.
            _ui.Frames(5, 0.1);
        }
        finally
        {
            // The scale is static, so it is put back even when a step throws; otherwise later
            // tests would run at half speed.
            Time.TimeScale = 1f;
        }

        Assert.Equal(0.75f, image.Color.A, 2); // half of half a second
        Assert.Equal(0.5f, group.Alpha, 2);
    }

    [Fact]
    public void Anchored_position_scale_and_rotation_shortcuts_reach_their_ends()
    {
        var rect = _ui.Make("panel", Vector2.Zero, new Vector2(10, 10)).RectTransform!;
        rect.LocalEulerAngles = new Vector3(0, 0, 350);
        rect.TweenAnchorPos(new Vector2(0, 100), 0.5f);
        rect.TweenScale(2f, 0.5f);
        // From 350 to 10 is 20 degrees the short way. Linear easing makes half the time half the
        // angle, so 0.25 s in, it stands at 360, which reads as 0.
        var turn = rect.TweenLocalRotation(new Vector3(0, 0, 10), 0.5f).SetEase(Ease.Linear);
        _ui.Frames(2, 0.125);
        Assert.InRange(rect.LocalEulerAngles.Z, 0f, 1f); // half way the short way round: through 0, not back through 180
        // Six frames of 0.125 s make 0.75 s, past the 0.5 s that the tweens last.
        _ui.Frames(4, 0.125);
        Assert.Equal(new Vector2(0, 100), rect.AnchoredPosition);
        Assert.Equal(new Vector3(2), rect.LocalScale);
        Assert.Equal(10f, rect.LocalEulerAngles.Z, 2);
        Assert.False(turn.IsActive);
        // Nothing is left to kill: finished tweens no longer count for their target.
        Assert.Equal(0, Tweens.Kill(rect));
    }

    [Fact]
    public void Tween_animation_replays_a_shake_with_changed_settings_after_rewind()
    {
        var camera = new SceneObject("UI Camera") { Tag = "UICamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var anim = camera.AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimation.Kind.ShakePosition;
        anim.AutoPlay = false;
        anim.Duration = 0.5f;
        anim.EndValueV3 = new Vector3(10);
        _ui.Frame();
        // Without AutoPlay a frame creates no tween; that waits for Play.
        Assert.Null(anim.Tween);

        anim.Play();
        _ui.Frames(3, 0.05);
        Assert.NotEqual(new Vector3(0, 0, -10), camera.Transform.LocalPosition);

        // As the root controller does for a strong shake: new duration, strength and vibrato, rewind, play.
        anim.Duration = 1f;
        anim.EndValueV3 = new Vector3(50);
        anim.Vibrato = 20;
        // Rewind puts the camera back where the shake began. The Play after it takes up the
        // changed settings, as the duration of 1 checked below shows.
        anim.Rewind();
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
        anim.Play();
        var farthest = 0f;
        for (var i = 0; i < 20; i++)
        {
            _ui.Frame(0.05);
            // Only X and Y are measured, from the resting point at 0, 0; the camera's Z of -10
            // would otherwise count as distance.
            farthest = MathF.Max(farthest, Vector2.Distance(new Vector2(camera.Transform.LocalPosition.X, camera.Transform.LocalPosition.Y), Vector2.Zero));
        }

        Assert.Equal(1f, anim.Tween!.Duration);
        Assert.True(farthest > 12f, $"a stronger shake reached {farthest}");
        _ui.Frames(3, 0.05);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
        Assert.False(anim.IsPlaying);

        anim.Play(); // unchanged settings: the same tween plays again
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void Tween_animation_plays_by_itself_from_a_template()
    {
        var obj = _ui.Make("badge", Vector2.Zero, new Vector2(10, 10));
        var anim = obj.AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimation.Kind.Scale;
        anim.EndValueV3 = new Vector3(3);
        anim.Duration = 0.2f;
        // Play is not called: AutoPlay keeps its default, and 0.5 s of frames outlasts the 0.2 s
        // tween.
        _ui.Frames(10, 0.05);
        Assert.Equal(new Vector3(3), obj.Transform.LocalScale);
    }
}
