/*
 * Checks the tween engine on plain local variables, with no scene and no frame loop. Tweens.To
 * registers a tween with the static Tweens.Driver, which the constructor points at a fresh driver
 * for each test, and Step then feeds that driver time by hand. Getter and setter lambdas link each
 * tween to its variable, so a test can read the value after any step or change it from outside.
 * Most cases use a linear curve from 0 to 10 over one second, where the expected value is ten
 * times the elapsed share.
 */
using System.Numerics;
using Shoal.Engine.Tweening;

namespace Shoal.Engine.Tests.Tweening;

public sealed class TweenTests
{
    private readonly TweenDriver _driver = new() { Random = new System.Random(7) };

    /// <summary>
    /// xUnit makes a new instance for each test case, so no tween left running by one case is
    /// updated in another.
    /// </summary>
    public TweenTests() => Tweens.Driver = _driver;

    /// <summary>
    /// Splits the time evenly over the frames and passes the same amount as scaled and unscaled
    /// time. With the default single frame the whole span arrives in one update, so one call can
    /// cross a delay, a loop boundary or the end.
    /// </summary>
    private void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _driver.Update(seconds / frames, seconds / frames);
        }
    }

    /// <summary>
    /// Expected values are the curve's result times 10. InOutCubic at 0.75 gives 1 - 0.5³ / 2 =
    /// 0.9375, so 9.375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 2.5f)]
    [InlineData(Ease.InQuad, 0.5f, 2.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 7.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 1.25f)]
    [InlineData(Ease.InCubic, 0.5f, 1.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 8.75f)]
    [InlineData(Ease.InOutCubic, 0.75f, 9.375f)]
    [InlineData(Ease.OutBounce, 0.5f, 7.65625f)]
    public void Value_at_a_chosen_time_follows_the_curve(Ease ease, float at, float expected)
    {
        var x = 0f;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(ease);
        Step(at);
        Assert.Equal(expected, x, 3);
    }

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one_and_back_overshoots()
    {
        // Looping over the enum means a newly added curve is held to the same end points without a
        // change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }

        // Back and elastic curves leave the 0 to 1 range on the way, so code that uses Evaluate
        // must not assume a clamped result.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.2f) > 1f);
    }

    [Fact]
    public void Start_value_is_taken_when_the_delay_ends()
    {
        var x = 0f;
        var started = 0;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        Step(0.4f);
        Assert.Equal(0f, x);
        x = 4f; // moved by someone else during the delay
        // The first 0.1 s uses up the delay and the remaining 0.5 s runs the tween within the same
        // update. Starting from 4, half way to 10 is 7; a start value read at creation would have
        // given 5.
        Step(0.1f + 0.5f);
        Assert.Equal(1, started);
        Assert.Equal(7f, x, 3);
    }

    [Fact]
    public void Update_callbacks_run_each_frame_and_complete_once_at_the_exact_end()
    {
        var x = 0f;
        var updates = 0;
        var completes = 0;
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.OutBack).OnUpdate(() => updates++).OnComplete(() => completes++);
        // Six frames of 0.25 s; the tween ends on the fourth, and the last two find nothing to
        // update.
        Step(1.5f, 6);
        // Compared without a tolerance: the end value must be exact, even on a curve that
        // overshoots it.
        Assert.Equal(10f, x);
        Assert.Equal(4, updates); // 0.25, 0.5, 0.75, then the completing frame
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive); // killed when complete
        Assert.Equal(0, _driver.Count);
    }

    /// <summary>
    /// At 1.5 s the second loop is half done: Restart and Yoyo both read 5, while Incremental adds
    /// the first loop's 10 and reads 15. At 1.75 s Yoyo is three quarters of the way back, so 2.5.
    /// At 5 s both loops are over, and Yoyo rests at its start because an even number of loops ends
    /// there.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 0f)]
    [InlineData(LoopType.Incremental, 5f, 20f)]
    public void Loops_restart_reverse_or_continue(LoopType type, float at, float expected)
    {
        var x = 0f;
        var steps = 0;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        Step(at);
        Assert.Equal(expected, x, 3);
        // A single update that passes both loop ends must still report two steps, not one.
        Assert.Equal(at >= 2f ? 2 : 1, steps);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_skips_the_complete_callback()
    {
        var x = 0f;
        var completed = false;
        var killed = 0;
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true).OnKill(() => killed++);
        Step(0.3f);
        tween.Kill();
        Step(1f);
        Assert.Equal(3f, x, 3);
        Assert.False(completed);
        Assert.Equal(1, killed);
        // A killed tween stays dead: a second Kill does not repeat the callback, and Restart does
        // not bring it back.
        tween.Kill();
        tween.Restart();
        Assert.Equal(1, killed);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Kill_with_completing_jumps_to_the_end_and_completes_once()
    {
        var x = 0f;
        var completes = 0;
        var killed = 0;
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).OnComplete(() => completes++).OnKill(() => killed++);
        Step(0.3f);
        tween.Kill(complete: true);
        // The second call finds the tween already dead, so neither callback runs again.
        tween.Kill(complete: true);
        Assert.Equal(10f, x);
        Assert.Equal(1, completes);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = 0f;
        var b = 0f;
        var targetA = new object();
        Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(targetA);
        Tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(new object());
        Step(0.5f);
        Assert.True(Tweens.IsTweening(targetA));
        // The return value counts the tweens stopped. With complete set, a jumps to 10, while b
        // runs on to 0.75 s and reads 7.5.
        Assert.Equal(1, Tweens.Kill(targetA, complete: true));
        Step(0.25f);
        Assert.Equal(10f, a);
        Assert.Equal(7.5f, b, 3);
        Assert.False(Tweens.IsTweening(targetA));
    }

    [Fact]
    public void Complete_of_an_endless_loop_does_nothing()
    {
        var x = 0f;
        // A loop count of -1 repeats without end, so there is no final value for Complete to jump
        // to, and the tween stays active in mid-loop.
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Step(2.5f);
        tween.Complete();
        Assert.True(tween.IsActive);
        Assert.Equal(5f, x, 3);
    }

    [Fact]
    public void Change_end_value_restarts_from_the_current_value()
    {
        var x = 0f;
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        // By default the current value, 5, becomes the new start and the clock restarts with the
        // new duration of 2 s. One second later the value is 5 + 15 × 0.5 = 12.5.
        tween.ChangeEndValue(20f, 2f);
        Assert.Equal(5f, tween.StartValue, 3);
        Step(1f);
        Assert.Equal(12.5f, x, 3);
        Step(1f);
        Assert.Equal(20f, x);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Change_end_value_without_snapping_keeps_the_old_start()
    {
        var x = 2f;
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        // The start stays at 2 but the elapsed time still goes back to zero, and the one-second
        // duration is kept. Half a second later the value is 2 + 2 × 0.5 = 3.
        tween.ChangeEndValue(4f, snapStartValue: false);
        Step(0.5f);
        Assert.Equal(3f, x, 3);
    }

    [Fact]
    public void Relative_and_from_tweens_compute_their_ends_from_the_target()
    {
        var x = 3f;
        // A relative end is an offset from the start, so 3 + 10 = 13.
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetRelative();
        Step(1f);
        Assert.Equal(13f, x);

        var y = 5f;
        // From swaps the roles: the given 1 becomes the start and the value held at the call, 5,
        // becomes the end. Half way is 3.
        var from = Tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(1f, y); // jumps at once
        Step(0.5f);
        Assert.Equal(3f, y, 3);
        Assert.Equal(5f, from.EndValue);

        var z = 5f;
        // With relative set, the start is the current value plus the given one, 5 + 2 = 7, and the
        // tween returns to 5.
        Tweens.To(() => z, v => z = v, 2f, 1f).SetEase(Ease.Linear).From(relative: true);
        Assert.Equal(7f, z);
        Step(1f);
        Assert.Equal(5f, z);
    }

    [Fact]
    public void Rewind_restores_the_start_and_waits_for_play_restart_plays_again()
    {
        var x = 0f;
        // Without SetAutoKill(false) the tween would be killed on completing, and the later Rewind
        // and Play would have nothing to act on.
        var tween = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false).SetDelay(0.2f);
        Step(1.2f);
        Assert.True(tween.IsComplete);
        Assert.Equal(10f, x);

        tween.Rewind();
        Assert.Equal(0f, x);
        // Rewind also pauses, so time passing here must leave the value at the start.
        Step(0.5f);
        Assert.Equal(0f, x);
        tween.Play();
        Step(0.2f); // the delay again
        Step(0.5f);
        Assert.Equal(5f, x, 3);

        tween.Pause();
        Step(1f);
        Assert.Equal(5f, x, 3);

        // Skipping the delay lets the whole 0.25 s count, so the value is 2.5; with the 0.2 s
        // delay it would be only 0.5.
        tween.Restart(includeDelay: false);
        Step(0.25f);
        Assert.Equal(2.5f, x, 3);
    }

    [Fact]
    public void Long_vector_and_colour_tweens_interpolate_their_kind()
    {
        long coins = 0;
        var v = Vector3.Zero;
        var c = Color.Clear;
        Tweens.To(() => coins, n => coins = n, 3L, 1f).SetEase(Ease.Linear);
        Tweens.To(() => v, n => v = n, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, n => c = n, Color.White, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(2L, coins); // 1.5 rounds away from zero
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(0.5f, c.A, 3);
        Step(0.5f);
        Assert.Equal(3L, coins);
    }

    [Fact]
    public void Alpha_tween_changes_only_alpha()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tweens.ToAlpha(() => c, n => c = n, 0f, 1f).SetEase(Ease.Linear);
        // Alpha goes from 1 towards 0, so three quarters of the way leaves 0.25. The other
        // channels must match exactly.
        Step(0.75f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), c);
    }

    [Fact]
    public void Unscaled_tweens_follow_unscaled_time()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tweens.To(() => scaled, n => scaled = n, 10f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, n => unscaled = n, 10f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        _driver.Update(0f, 0.5f); // time scale 0: a paused game
        Assert.Equal(0f, scaled);
        Assert.Equal(5f, unscaled, 3);
    }

    [Fact]
    public void A_tween_created_in_a_callback_starts_on_the_next_frame()
    {
        var x = 0f;
        var y = 0f;
        Tweens.To(() => x, n => x = n, 1f, 0.5f).OnComplete(() => Tweens.To(() => y, n => y = n, 10f, 1f).SetEase(Ease.Linear));
        // The first tween completes in this update and its callback adds the second, which gets
        // none of this update's time. It therefore reads 5 after the next half second.
        Step(0.5f);
        Assert.Equal(0f, y);
        Step(0.5f);
        Assert.Equal(5f, y, 3);
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_update()
    {
        var x = 0f;
        var done = false;
        // Creating the tween changes nothing by itself; the first update, however short, sets the
        // end value and completes it.
        Tweens.To(() => x, n => x = n, 4f, 0f).OnComplete(() => done = true);
        Step(0.016f);
        Assert.True(done);
        Assert.Equal(4f, x);
    }
}
