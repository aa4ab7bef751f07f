namespace Shoal.Engine;

/// <summary>
/// A number over time: keys sorted by time, each segment between two keys a cubic Hermite curve
/// through their values with the first key's <see cref="Keyframe.OutTangent"/> and the second's
/// <see cref="Keyframe.InTangent"/> (an infinite one steps). Before the first key and after the
/// last, <see cref="PreWrapMode"/> and <see cref="PostWrapMode"/> decide. An empty curve is 0; a
/// curve of one key is that key's value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    /// <summary>An empty curve.</summary>
    public AnimationCurve()
    {
    }

    /// <summary>A curve of these keys (sorted by time; of keys at the same time the first stays).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            AddKey(key);
        }
    }

    /// <summary>A copy of the keys, sorted by time; setting replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => [.. _keys];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys.Clear();
            foreach (var key in value)
            {
                AddKey(key);
            }
        }
    }

    /// <summary>The number of keys.</summary>
    public int Length => _keys.Count;

    /// <summary>What the curve does before its first key.</summary>
    public CurveWrap PreWrapMode { get; set; }

    /// <summary>What the curve does after its last key.</summary>
    public CurveWrap PostWrapMode { get; set; }

    /// <summary>The key at <paramref name="index"/> (from 0, in time order).</summary>
    public Keyframe this[int index] => _keys[index];

    /// <summary>The time of the first key (0 for an empty curve).</summary>
    public float StartTime => _keys.Count > 0 ? _keys[0].Time : 0f;

    /// <summary>The time of the last key (0 for an empty curve).</summary>
    public float EndTime => _keys.Count > 0 ? _keys[^1].Time : 0f;

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var curve = new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
        curve.SetKeyLinear(0);
        curve.SetKeyLinear(1);
        return curve;
    }

    /// <summary>A value held from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>From (t0, v0) to (t1, v1), starting and ending flat (a smooth step).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Adds a key with flat tangents; its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; its index, or -1 when a key already sits at that time (or the time is not a number).</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
        {
            return -1;
        }

        var index = Find(key.Time);
        if (index >= 0)
        {
            return -1;
        }

        index = ~index;
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/>; its new index, or -1 (nothing changed) when another key sits at the new time.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        if (!float.IsFinite(key.Time) || float.IsNaN(key.Value))
        {
            return -1;
        }

        var old = _keys[index];
        _keys.RemoveAt(index);
        var added = AddKey(key);
        if (added < 0)
        {
            _keys.Insert(index, old);
        }

        return added;
    }

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    public void RemoveKey(int index)
    {
        CheckIndex(index);
        _keys.RemoveAt(index);
    }

    /// <summary>Makes both sides of key <paramref name="index"/> straight lines to its neighbours.</summary>
    public void SetKeyLinear(int index)
    {
        CheckIndex(index);
        var k = _keys[index];
        k.InTangent = index > 0 ? Slope(_keys[index - 1], k) : 0f;
        k.OutTangent = index + 1 < _keys.Count ? Slope(k, _keys[index + 1]) : 0f;
        _keys[index] = k;
        // The neighbours' facing sides join the lines, so each segment is straight throughout.
        if (index > 0)
        {
            var previous = _keys[index - 1];
            previous.OutTangent = k.InTangent;
            _keys[index - 1] = previous;
        }

        if (index + 1 < _keys.Count)
        {
            var next = _keys[index + 1];
            next.InTangent = k.OutTangent;
            _keys[index + 1] = next;
        }
    }

    /// <summary>Holds key <paramref name="index"/>'s value until the next key, and steps into it from the previous one.</summary>
    public void SetKeyConstant(int index)
    {
        CheckIndex(index);
        var k = _keys[index];
        k.InTangent = float.PositiveInfinity;
        k.OutTangent = float.PositiveInfinity;
        _keys[index] = k;
    }

    /// <summary>
    /// Gives key <paramref name="index"/> the slope of the line through its neighbours on both
    /// sides (flat at the ends, and flat at a peak or a trough so the curve never overshoots there).
    /// </summary>
    public void SetKeyAutoSmooth(int index)
    {
        CheckIndex(index);
        var k = _keys[index];
        var slope = 0f;
        if (index > 0 && index + 1 < _keys.Count)
        {
            var previous = _keys[index - 1];
            var next = _keys[index + 1];
            var turning = (k.Value - previous.Value) * (next.Value - k.Value) <= 0f;
            slope = turning ? 0f : Slope(previous, next);
        }

        k.InTangent = slope;
        k.OutTangent = slope;
        _keys[index] = k;
    }

    /// <summary>
    /// Smooths key <paramref name="index"/>: both tangents become one slope, the average of the
    /// slopes to its neighbours weighted by <paramref name="weight"/> (0: toward the previous key's,
    /// 1: toward the next key's; 0.5 evens them).
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        CheckIndex(index);
        var k = _keys[index];
        var before = index > 0 ? Slope(_keys[index - 1], k) : index + 1 < _keys.Count ? Slope(k, _keys[index + 1]) : 0f;
        var after = index + 1 < _keys.Count ? Slope(k, _keys[index + 1]) : before;
        var w = Math.Clamp(weight, 0f, 1f);
        k.InTangent = k.OutTangent = (before * (1f - w)) + (after * w);
        _keys[index] = k;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var n = _keys.Count;
        if (n == 0 || float.IsNaN(time))
        {
            return 0f;
        }

        if (n == 1)
        {
            return _keys[0].Value;
        }

        var start = _keys[0].Time;
        var end = _keys[^1].Time;
        if (time < start)
        {
            time = Wrap(PreWrapMode, time, start, end);
        }
        else if (time > end)
        {
            time = Wrap(PostWrapMode, time, start, end);
        }

        var i = Find(time);
        if (i >= 0)
        {
            return _keys[i].Value;
        }

        // Between keys ~i - 1 and ~i.
        i = ~i;
        return Segment(_keys[i - 1], _keys[i], time);
    }

    /// <summary>The value between two keys: a cubic Hermite segment, or a step when a tangent is infinite.</summary>
    internal static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return a.Value;
        }

        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent))
        {
            return a.Value;
        }

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    /// <summary>A time outside [start, end] brought inside by a wrap mode.</summary>
    internal static float Wrap(CurveWrap mode, float time, float start, float end)
    {
        var length = end - start;
        if (length <= 0f || !float.IsFinite(time))
        {
            return time < start ? start : end;
        }

        return mode switch
        {
            CurveWrap.Loop => start + Mathf.Repeat(time - start, length),
            CurveWrap.PingPong => start + Mathf.PingPong(time - start, length),
            _ => Math.Clamp(time, start, end),
        };
    }

    private static float Slope(in Keyframe a, in Keyframe b)
    {
        var dt = b.Time - a.Time;
        return dt > 0f ? (b.Value - a.Value) / dt : 0f;
    }

    // The index of the key at exactly that time, or the bitwise complement of where it would go.
    private int Find(float time)
    {
        int lo = 0, hi = _keys.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var t = _keys[mid].Time;
            if (t == time)
            {
                return mid;
            }

            if (t < time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_keys.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The curve has {_keys.Count} keys.");
        }
    }
}
