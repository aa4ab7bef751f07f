namespace Shoal.Engine.Skeletons;

/// <summary>The keys of one property of one bone or slot, in time order.</summary>
/// <param name="Property">What is animated.</param>
/// <param name="Target">The bone's index (rotate, translate, scale) or the slot's (colour, attachment).</param>
/// <param name="Keys">The keys, times increasing.</param>
public sealed record RigTimeline(RigProperty Property, int Target, RigKey[] Keys)
{
    /// <summary>
    /// The values at <paramref name="time"/>: the first key's before it, the last key's after the
    /// last, in between as the earlier key's curve says. Returns the index of the key in force.
    /// </summary>
    public int Sample(float time, out float a, out float b, out float c, out float d)
    {
        var keys = Keys;
        if (time <= keys[0].Time || keys.Length == 1)
        {
            var first = time <= keys[0].Time ? keys[0] : keys[^1];
            (a, b, c, d) = (first.A, first.B, first.C, first.D);
            return time <= keys[0].Time ? 0 : keys.Length - 1;
        }

        var i = Array.FindLastIndex(keys, k => k.Time <= time);
        var key = keys[i];
        if (i == keys.Length - 1 || key.Curve == RigCurve.Stepped)
        {
            (a, b, c, d) = (key.A, key.B, key.C, key.D);
            return i;
        }

        var next = keys[i + 1];
        var t = key.Ease((time - key.Time) / (next.Time - key.Time));
        a = key.A + (next.A - key.A) * t;
        b = key.B + (next.B - key.B) * t;
        c = key.C + (next.C - key.C) * t;
        d = key.D + (next.D - key.D) * t;
        return i;
    }
}
