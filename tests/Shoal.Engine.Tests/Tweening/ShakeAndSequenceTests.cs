/*
 * Checks shakes and sequences by stepping a private TweenDriver by hand, so no real time passes.
 * Tweens made through the static Tweens class run on the driver installed by the constructor, and
 * each Update moves them by the given seconds. They read and write local variables through a
 * getter and a setter, which the tests then compare with values worked out from the elapsed time.
 */
using System.Numerics;
using Shoal.Engine.Tweening;

namespace Shoal.Engine.Tests.Tweening;

public sealed class ShakeAndSequenceTests
{
    /// <summary>
    /// The fixed seed gives the same shake on every run, which the thresholds on random offsets
    /// depend on.
    /// </summary>
    private readonly TweenDriver _driver = new() { Random = new System.Random(11) };

    public ShakeAndSequenceTests() => Tweens.Driver = _driver;

    [Fact]
    public void Shake_stays_within_its_strength_fades_and_ends_where_it_began()
    {
        var origin = new Vector3(100, 50, -10);
        var p = origin;
        var offsets = new List<float>();
        Tweens.Shake(() => p, n => p = n, 1f, new Vector3(25, 25, 0), vibrato: 10, randomness: 90, fadeOut: true);
        for (var i = 0; i < 60; i++)
        {
            _driver.Update(1f / 60, 1f / 60);
            var d = p - origin;
            offsets.Add(d.Length());
            // The strength limits each axis separately, so the length of an offset may exceed 25.
            // With strength 0 on z, that axis must not move at all.
            Assert.True(MathF.Abs(d.X) <= 25.001f && MathF.Abs(d.Y) <= 25.001f);
            Assert.Equal(origin.Z, p.Z);
        }

        _driver.Update(0.01f, 0.01f); // sixty sixtieths of a second add up to a hair under one in floats
        Assert.Equal(origin, p);
        Assert.True(offsets.Take(20).Max() > 10f, "the shake moves noticeably at the start");
        // Compares the peak of steps 46 to 59 with that of the first 20; the last step is left
        // out.
        Assert.True(offsets.Skip(45).Take(14).Max() < offsets.Take(20).Max() / 2, "the shake fades out");
    }

    [Fact]
    public void Shake_change_settings_starts_over_from_the_current_value()
    {
        var p = Vector3.Zero;
        // Without SetAutoKill(false) the finished shake would be killed and could not be
        // restarted.
        var shake = Tweens.Shake(() => p, n => p = n, 1f, new Vector3(5, 5, 5)).SetAutoKill(false);
        _driver.Update(1f, 1f);
        Assert.Equal(Vector3.Zero, p);
        shake.ChangeSettings(new Vector3(50, 50, 50), 2f, 20);
        shake.Restart();
        var far = 0f;
        for (var i = 0; i < 40; i++)
        {
            _driver.Update(0.05f, 0.05f);
            far = MathF.Max(far, p.Length());
        }

        _driver.Update(0.01f, 0.01f);

        // The old strength of 5 per axis allows a length of at most 5·√3, about 8.7, so passing 10
        // proves that the new settings are in use.
        Assert.True(far > 10f);
        Assert.Equal(2f, shake.Duration);
        Assert.Equal(Vector3.Zero, p);
    }

    /// <summary>
    /// Join starts y together with the tween appended before it, at 0 s. The next Append waits for
    /// the longer of the two, so it starts at 2 s and the whole lasts 3 s. At 2.5 s x is halfway
    /// from 10 to 20.
    /// </summary>
    [Fact]
    public void Sequence_plays_appended_tweens_one_after_another_and_joined_ones_together()
    {
        var x = 0f;
        var y = 0f;
        var calls = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, n => x = n, 10f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => y, n => y = n, 4f, 2f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => x, n => x = n, 20f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("end"));
        seq.OnComplete(() => calls.Add("complete"));
        Assert.Equal(3f, seq.Duration);
        Assert.Equal(1, _driver.Count); // the children run inside the sequence

        _driver.Update(0.5f, 0.5f);
        Assert.Equal(5f, x, 3);
        Assert.Equal(1f, y, 3);
        _driver.Update(1f, 1f);
        Assert.Equal(10f, x, 3); // the second tween of x starts at 2 s
        _driver.Update(1f, 1f);
        Assert.Equal(15f, x, 3);
        Assert.Equal(4f, y);
        _driver.Update(1f, 1f);
        Assert.Equal(20f, x);
        Assert.Equal(new[] { "end", "complete" }, calls);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// One loop lasts 1.5 s including the interval, so 1.2 s falls in the pause with x at 10.
    /// Complete still runs the callback of the third loop.
    /// </summary>
    [Fact]
    public void Looping_sequence_rewinds_its_children_and_runs_callbacks_each_loop()
    {
        var x = 0f;
        var ticks = 0;
        var seq = Tweens.Sequence()
            .AppendCallback(() => ticks++)
            .Append(Tweens.To(() => x, n => x = n, 10f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .SetLoops(3);
        _driver.Update(1.2f, 1.2f);
        Assert.Equal(10f, x);
        _driver.Update(0.55f, 0.55f); // 1.75: second loop, 0.25 in
        Assert.Equal(2.5f, x, 3);
        Assert.Equal(2, ticks);
        seq.Complete();
        Assert.Equal(10f, x);
        Assert.Equal(3, ticks);
    }

    /// <summary>
    /// The second tween takes its start value when its turn comes, so at 1.5 s x is halfway from 10
    /// to 30. Rewinding in forward order would leave x at 10, as the second tween would write its
    /// start value last.
    /// </summary>
    [Fact]
    public void Killing_a_sequence_kills_its_children_and_rewind_restores_them_in_reverse()
    {
        var x = 0f;
        var first = Tweens.To(() => x, n => x = n, 10f, 1f).SetEase(Ease.Linear);
        var second = Tweens.To(() => x, n => x = n, 30f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().Append(first).Append(second).SetAutoKill(false);
        _driver.Update(1.5f, 1.5f);
        Assert.Equal(20f, x, 3);
        seq.Rewind();
        Assert.Equal(0f, x); // second goes back to 10 first, then first to 0
        seq.Kill();
        Assert.False(first.IsActive);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_started_sequence_cannot_change_and_a_child_cannot_join_twice()
    {
        var x = 0f;
        var child = Tweens.To(() => x, n => x = n, 1f, 1f);
        var seq = Tweens.Sequence().Append(child);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(child));
        // The first update starts the sequence, and from then on its timeline is closed.
        _driver.Update(0.1f, 0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }
}
