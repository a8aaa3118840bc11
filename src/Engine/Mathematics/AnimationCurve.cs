namespace Artillery.Engine.Mathematics;

/// <summary>One key of a curve: its time, value and the slopes arriving at it and leaving it.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        time.Equals(other.time) && value.Equals(other.value) && inTangent.Equals(other.inTangent) && outTangent.Equals(other.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
}

/// <summary>
/// A value over time given by keys joined with cubic Hermite segments. Outside the keys the
/// curve holds the first or last value. An infinite tangent makes its segment a step.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys ?? Array.Empty<Keyframe>());
    }

    /// <summary>A copy of the keys in time order; assigning sorts a copy of the given ones.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var i = 0;
        while (i < _keys.Length && _keys[i].time <= key.time)
            i++;
        var copy = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, copy, i);
        copy[i] = key;
        Array.Copy(_keys, i, copy, i + 1, _keys.Length - i);
        _keys = copy;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
            return new AnimationCurve(new Keyframe(t0, v0));
        var slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>Two keys with flat tangents: v0 + (v1 − v0)(3s² − 2s³) over the span.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
            return new AnimationCurve(new Keyframe(t0, v0));
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>The curve's value at <paramref name="t"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float t)
    {
        var k = _keys;
        var n = k.Length;
        if (n == 0)
            return 0f;
        if (n == 1 || t <= k[0].time)
            return k[0].value;
        if (t >= k[n - 1].time)
            return k[n - 1].value;

        // Last key at or before t; the first and last keys bracket t here.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= t)
                lo = mid;
            else
                hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var span = b.time - a.time;
        if (span <= 0f)
            return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return a.value;

        var s = (t - a.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    // OrderBy is stable, so keys at one time keep their given order.
    private static Keyframe[] Sorted(Keyframe[] keys) => keys.OrderBy(k => k.time).ToArray();
}
