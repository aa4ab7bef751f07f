/*
 * Checks the scripting maths: scalar helpers, boxes and rays in three and two dimensions, and the
 * random generator. The scalar cases are a table whose rows already hold the computed value next
 * to the expected one, so their test only compares. The geometry tests concentrate on edges, such
 * as touching faces, negative sizes and zero directions. The random tests share one global
 * generator, which is seeded at the start of the sequence to be repeated.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Math;

public class ScriptMathTests
{
    /// <summary>
    /// Some rows need working out. LerpAngle from 350 to 10 goes 20 degrees forward, so half way is
    /// 360, not wrapped to 0. PingPong of 4 over 3 has come back by 1, to 2. SmoothStep at a
    /// quarter is 3 · 0.0625 - 2 · 0.015625 = 0.15625. The integer results widen to float for the
    /// comparison.
    /// </summary>
    public static TheoryData<string, float, float> MathfCases => new()
    {
        { "Clamp above", Mathf.Clamp(5f, 0f, 3f), 3f },
        { "Clamp below", Mathf.Clamp(-1f, 0f, 3f), 0f },
        { "Clamp01", Mathf.Clamp01(1.5f), 1f },
        { "Lerp", Mathf.Lerp(0f, 10f, 0.25f), 2.5f },
        { "Lerp clamps t", Mathf.Lerp(0f, 10f, 2f), 10f },
        { "LerpUnclamped", Mathf.LerpUnclamped(0f, 10f, 2f), 20f },
        { "InverseLerp", Mathf.InverseLerp(10f, 20f, 15f), 0.5f },
        { "InverseLerp of an empty range", Mathf.InverseLerp(3f, 3f, 5f), 0f },
        { "LerpAngle the short way", Mathf.LerpAngle(350f, 10f, 0.5f), 360f },
        { "DeltaAngle", Mathf.DeltaAngle(350f, 10f), 20f },
        { "DeltaAngle backwards", Mathf.DeltaAngle(10f, 350f), -20f },
        { "MoveTowards", Mathf.MoveTowards(0f, 10f, 3f), 3f },
        { "MoveTowards reaches", Mathf.MoveTowards(9f, 10f, 3f), 10f },
        { "Repeat", Mathf.Repeat(7f, 3f), 1f },
        { "Repeat negative", Mathf.Repeat(-1f, 3f), 2f },
        { "PingPong rising", Mathf.PingPong(1f, 3f), 1f },
        { "PingPong falling", Mathf.PingPong(4f, 3f), 2f },
        { "SmoothStep middle", Mathf.SmoothStep(0f, 1f, 0.5f), 0.5f },
        { "SmoothStep quarter", Mathf.SmoothStep(0f, 1f, 0.25f), 0.15625f },
        { "Sign of zero", Mathf.Sign(0f), 1f },
        { "Sign negative", Mathf.Sign(-2f), -1f },
        { "Atan2 in radians", Mathf.Atan2(1f, 1f) * Mathf.Rad2Deg, 45f },
        { "RoundToInt halves to even", Mathf.RoundToInt(2.5f), 2f },
        { "FloorToInt negative", Mathf.FloorToInt(-0.5f), -1f },
        { "CeilToInt", Mathf.CeilToInt(0.1f), 1f },
    };

    [Theory]
    [MemberData(nameof(MathfCases))]
    public void Mathf_gives_the_usual_results(string name, float actual, float expected)
    {
        // The tolerance is absolute. Floats near 360 lie further apart than this, so that row has
        // to match exactly, and a NaN fails because the comparison is then false.
        Assert.True(MathF.Abs(actual - expected) < 1e-5f, $"{name}: {actual} instead of {expected}");
    }

    /// <summary>
    /// The pair near 1000 differs by about 0.0001, far more than the pair near 1, and still counts
    /// as equal, while 0.001 at 1 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    public void Approximately_tolerates_rounding_only(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathf.Approximately(a, b));

    [Theory]
    [InlineData(0f, 0f, -3f, 0f, 0f, 1f, true, 2f)]     // from outside, straight at it
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]      // from inside
    [InlineData(0f, 0f, -3f, 0f, 0f, -1f, false, 0f)]   // pointing away
    [InlineData(0f, 5f, -3f, 0f, 0f, 1f, false, 0f)]    // passing beside it
    [InlineData(-3f, -3f, 0f, 1f, 1f, 0f, true, 2.828427f)] // along a diagonal, entering at the edge through (-1, -1)
    public void A_ray_meets_a_box_where_it_enters(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        // The second argument is the full size, so the box runs from -1 to 1 on each axis and a
        // ray from z = -3 enters after 2.
        var box = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var met = box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var entered);
        Assert.Equal(hits, met);
        // The diagonal direction (1, 1, 0) is longer than 1, yet the answer is the true length 2√2
        // and not the factor 2. A miss is expected to leave 0.
        Assert.Equal(distance, entered, 4);
    }

    [Fact]
    public void Bounds_grow_test_points_and_overlap()
    {
        var box = new Bounds(new Vector3(1f, 1f, 1f), new Vector3(-2f, 2f, 2f));
        // The negative width counts as its absolute value, so the box runs from 0 to 2 on every
        // axis, and its far corner counts as inside.
        Assert.Equal(new Vector3(1f), box.Extents);
        Assert.Equal(Vector3.Zero, box.Min);
        Assert.True(box.Contains(new Vector3(2f, 2f, 2f)));
        Assert.False(box.Contains(new Vector3(2.1f, 1f, 1f)));

        box.Encapsulate(new Vector3(4f, 1f, 1f));
        Assert.Equal(new Vector3(4f, 2f, 2f), box.Max);
        Assert.Equal(new Vector3(4f, 2f, 2f), box.Size);
        Assert.Equal(new Vector3(4f, 1f, 1f), box.ClosestPoint(new Vector3(9f, 1f, 1f)));
        // The nearest point has x = 4, so the gap is 5 and its square 25.
        Assert.Equal(25f, box.SqrDistance(new Vector3(9f, 1f, 1f)));

        var touching = new Bounds(new Vector3(5f, 1f, 1f), new Vector3(2f, 2f, 2f));
        var apart = new Bounds(new Vector3(7f, 1f, 1f), new Vector3(2f, 2f, 2f));
        // This one starts at x = 4, exactly where the box ends, and a shared face counts as
        // overlap. The other starts at 6.
        Assert.True(box.Intersects(touching));
        Assert.False(box.Intersects(apart));

        box.Expand(-100f);
        // Shrinking by more than the size stops at zero instead of turning the box inside out.
        Assert.Equal(Vector3.Zero, box.Size);
    }

    [Fact]
    public void A_2D_ray_walks_its_direction_and_meets_rectangles()
    {
        var ray = new Ray2D(new Vector2(0f, 0f), new Vector2(3f, 0f));
        // The direction is normalised, so GetPoint and the hit distance are in units of length,
        // not multiples of the 3 passed in.
        Assert.Equal(new Vector2(1f, 0f), ray.Direction);
        Assert.Equal(new Vector2(2f, 0f), ray.GetPoint(2f));
        Assert.True(ray.Intersects(new Rect(5f, -1f, 2f, 2f), out var distance));
        Assert.Equal(5f, distance, 4);
        // This rectangle lies on the ray's line but behind its origin.
        Assert.False(ray.Intersects(new Rect(-7f, -1f, 2f, 2f), out _));
        Assert.Equal(Vector2.UnitX, new Ray2D(Vector2.One, Vector2.Zero).Direction);
    }

    [Fact]
    public void Random_ranges_stay_inside_and_repeat_from_a_seed()
    {
        Random.InitState(42);
        // ToList draws all the numbers now. Left lazy, the sequence would be drawn at the
        // comparison, after the generator had been seeded again.
        var first = Enumerable.Range(0, 200).Select(_ => Random.Range(-3, 4)).ToList();
        Random.InitState(42);
        var again = Enumerable.Range(0, 200).Select(_ => Random.Range(-3, 4)).ToList();
        Assert.Equal(first, again);
        Assert.All(first, n => Assert.InRange(n, -3, 3));
        // The upper bound 4 is excluded, which leaves the seven values from -3 to 3, and 200 draws
        // have to reach them all.
        Assert.Equal(7, first.Distinct().Count());

        Assert.Equal(5, Random.Range(5, 5));
        // With the bounds reversed the first is still included and the second excluded, so 5 can
        // come up and 2 cannot.
        Assert.All(Enumerable.Range(0, 200).Select(_ => Random.Range(5, 2)), n => Assert.InRange(n, 3, 5));
        Assert.All(Enumerable.Range(0, 200).Select(_ => Random.Range(2f, -1f)), f => Assert.InRange(f, -1f, 2f));
        Assert.All(Enumerable.Range(0, 200).Select(_ => Random.Value), f => Assert.InRange(f, 0f, 1f));
        Assert.All(Enumerable.Range(0, 200).Select(_ => Random.InsideUnitCircle), p => Assert.True(p.Length() <= 1f));
        Assert.All(Enumerable.Range(0, 200).Select(_ => Random.OnUnitSphere), p => Assert.Equal(1f, p.Length(), 4));
    }
}
