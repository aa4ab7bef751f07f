namespace Shoal.Engine.Tests.Animation;

/// <summary>Curves: Hermite segments through their keys, steps, the tangent helpers and the wrap modes.</summary>
[Shoal.Testing.ParallelTestClass("plain values: no engine or process state")]
public sealed class AnimationCurveTests
{
    public static TheoryData<string, float, float> Values() => new()
    {
        // A straight line from (0, 0) to (2, 10).
        { "linear", 0f, 0f },
        { "linear", 0.5f, 2.5f },
        { "linear", 2f, 10f },
        { "linear", -1f, 0f },
        { "linear", 3f, 10f },
        // Flat keys: a smooth step, halfway at the middle; a quarter of the time in, 3s² - 2s³ of the way.
        { "ease", 1f, 5f },
        { "ease", 0.5f, 10f * ((3f * 0.0625f) - (2f * 0.015625f)) },
        // Explicit tangents: at the middle a Hermite segment is the mean of the values plus dt (m0 - m1) / 8.
        { "tangents", 1f, 5f + (2f * (4f - (-4f)) / 8f) },
        // A constant key holds until the next one.
        { "constant", 0.99f, 0f },
        { "constant", 1f, 7f },
        { "constant", 1.5f, 7f },
        // Wraps of a curve from (0, 0) to (2, 10), linear.
        { "loop", 2.5f, 2.5f },
        { "loop", -0.5f, 7.5f },
        { "pingpong", 2.5f, 7.5f },
        { "pingpong", 4.5f, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Evaluates_segments_steps_and_wraps(string kind, float time, float expected)
    {
        var curve = kind switch
        {
            "linear" => AnimationCurve.Linear(0, 0, 2, 10),
            "ease" => AnimationCurve.EaseInOut(0, 0, 2, 10),
            "tangents" => new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(2, 10, -4, 0)),
            "constant" => Constant(),
            "loop" => Wrapped(CurveWrap.Loop),
            _ => Wrapped(CurveWrap.PingPong),
        };

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_second_key_at_one_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2, 20));
        Assert.Equal(0, curve.AddKey(0, 0));
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal(-1, curve.AddKey(1, 99));
        Assert.Equal(-1, curve.AddKey(float.NaN, 1));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));

        // Moving a key onto another's time changes nothing.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2, 5)));
        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 30)));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        curve.RemoveKey(0);
        Assert.Equal(2, curve.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
    }

    [Fact]
    public void Empty_and_single_key_curves_are_zero_and_that_key()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1, 4)).Evaluate(-10));
    }

    [Fact]
    public void Auto_smooth_follows_the_neighbours_and_stays_flat_at_a_peak()
    {
        var rising = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 5), new Keyframe(2, 10));
        rising.SetKeyAutoSmooth(1);
        Assert.Equal(5f, rising[1].InTangent);
        Assert.Equal(5f, rising[1].OutTangent);

        var peak = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 5), new Keyframe(2, 0));
        peak.SetKeyAutoSmooth(1);
        Assert.Equal(0f, peak[1].OutTangent);
        // No overshoot above the peak on either side.
        for (var t = 0f; t <= 2f; t += 0.05f)
        {
            Assert.True(peak.Evaluate(t) <= 5.0001f, $"{peak.Evaluate(t)} at {t}");
        }

        var smoothed = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 2), new Keyframe(2, 10));
        smoothed.SmoothTangents(1, 0.5f);
        Assert.Equal(5f, smoothed[1].OutTangent);
    }

    private static AnimationCurve Constant()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 7), new Keyframe(2, 7));
        curve.SetKeyConstant(0);
        return curve;
    }

    private static AnimationCurve Wrapped(CurveWrap mode)
    {
        var curve = AnimationCurve.Linear(0, 0, 2, 10);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        return curve;
    }
}
