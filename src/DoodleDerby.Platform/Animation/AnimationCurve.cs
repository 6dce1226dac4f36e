/*
 * Turns a set of timed keys into a value at any moment, by interpolating a cubic between the two
 * keys around that moment. Linear and Smooth sort their points, derive a slope for each key from
 * its neighbours, and pass the result to the constructor, which checks, copies and sorts the keys.
 * Evaluate relies on that order and on there being at least one key.
 */
namespace DoodleDerby.Platform;

/// <summary>A curve key: value at a time with its incoming and outgoing slopes (value per second).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float over time through cubic Hermite segments. Before the first key and after the last the
/// end values hold. Built from keys, or with <see cref="Linear"/> (straight segments) and
/// <see cref="Smooth"/> (Catmull-Rom slopes, flat at both ends so loops and bobs ease).
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                throw new ArgumentException($"Curve key {k} is not finite.", nameof(keys));
        // The copy keeps the sort from reordering the caller's array, and later edits to that
        // array from changing the curve.
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float StartTime => _keys[0].Time;
    public float EndTime => _keys[^1].Time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public static AnimationCurve Linear(params (float Time, float Value)[] points)
    {
        var sorted = Sorted(points);
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            // Both ends of a segment get the segment's own slope, which reduces the cubic to a
            // straight line.
            float inT = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            float outT = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : 0f;
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, inT, outT);
        }
        return new AnimationCurve(keys);
    }

    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = Sorted(points);
        var keys = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            // Inner keys take the slope between their two neighbours: points (0, 0), (1, 1), (3,
            // 6) give the middle key 6 / 3 = 2.
            float slope = i == 0 || i == sorted.Length - 1 ? 0f : Slope(sorted[i - 1], sorted[i + 1]);
            keys[i] = new Keyframe(sorted[i].Time, sorted[i].Value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int lo = 0, hi = keys.Length - 1;
        // Narrows to neighbouring keys with lo at or before time and hi after it; where keys share
        // a time, the last in sorted order starts the segment.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Slopes are per second but s runs 0 to 1, so dt rescales them. From value 0, slope 0 to
        // value 1, slope 2 over one second, s = 0.5 gives 0.5 - 0.125 * 2 = 0.25.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static (float Time, float Value)[] Sorted((float Time, float Value)[] points)
    {
        if (points is null || points.Length == 0) throw new ArgumentException("A curve needs at least one point.", nameof(points));
        var sorted = ((float Time, float Value)[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        return sorted;
    }

    /// <summary>
    /// Points sharing a time get slope 0, since dividing by zero would give a tangent the
    /// constructor rejects.
    /// </summary>
    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
}
