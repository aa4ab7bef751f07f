namespace Shoal.Engine.Skeletons;

/// <summary>
/// One key of a timeline: at <see cref="Time"/> the animated property has the values
/// (<see cref="A"/>, <see cref="B"/>, <see cref="C"/>, <see cref="D"/>) — one for a rotation, two for a
/// translation or scale, four for a colour — and <see cref="Curve"/> says how it goes on to the next key.
/// An attachment key names its attachment in <see cref="Name"/> (null: none). A
/// <see cref="RigCurve.Bezier"/> key eases by the control points (<see cref="Cx1"/>, <see cref="Cy1"/>)
/// and (<see cref="Cx2"/>, <see cref="Cy2"/>) of a curve from (0, 0) to (1, 1), x being the share of
/// time passed and y the share of the change made.
/// </summary>
public readonly record struct RigKey(float Time, float A, float B, float C, float D, RigCurve Curve, string? Name = null,
    float Cx1 = 0f, float Cy1 = 0f, float Cx2 = 1f, float Cy2 = 1f)
{
    /// <summary>The share of the change made when <paramref name="t"/> of the time to the next key has passed.</summary>
    public float Ease(float t)
    {
        switch (Curve)
        {
            case RigCurve.Stepped:
                return 0f;
            case RigCurve.Linear:
                return t;
        }

        // Find the curve's parameter whose x is t (x grows with it), then take its y.
        float low = 0f, high = 1f, u = t;
        for (var i = 0; i < 24; i++)
        {
            u = (low + high) * 0.5f;
            if (Cubic(Cx1, Cx2, u) < t)
            {
                low = u;
            }
            else
            {
                high = u;
            }
        }

        return Cubic(Cy1, Cy2, u);
    }

    private static float Cubic(float p1, float p2, float u)
    {
        var v = 1f - u;
        return (3f * v * v * u * p1) + (3f * v * u * u * p2) + (u * u * u);
    }
}
