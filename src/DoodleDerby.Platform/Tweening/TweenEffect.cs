using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// The settings and tables of the tweens that do more than blend two values: a punch swings out and back, a
/// shake jolts about, a path runs through waypoints. All three end where they started or at the path's end,
/// and none allocates once built.
/// </summary>
internal sealed class TweenEffect
{
    internal int Vibrato;
    internal float Elasticity;
    internal float Randomness;
    internal bool FadeOut;
    internal PathType PathType;
    internal int PathResolution = 10;

    /// <summary>The shake's keyframes, or the path's points from its start through every waypoint.</summary>
    internal readonly List<Vector3> Points = new();

    /// <summary>Distance along the path at every sample, so it moves at an even speed.</summary>
    internal readonly List<float> Lengths = new();

    internal readonly List<Vector3> Waypoints = new();

    internal void Reset()
    {
        Vibrato = 0;
        Elasticity = Randomness = 0f;
        FadeOut = false;
        PathType = PathType.Linear;
        PathResolution = 10;
        Points.Clear();
        Lengths.Clear();
        Waypoints.Clear();
    }

    internal void Release() => Waypoints.Clear();

    // A decaying sine: Vibrato swings per second, the return swings scaled by Elasticity, zero at both ends.
    internal Vector3 PunchOffset(float k, Vector3 punch, float duration)
    {
        if (!(k > 0f) || k >= 1f) return Vector3.Zero;
        int swings = Math.Max(1, (int)MathF.Round(Vibrato * duration));
        float wave = MathF.Sin(MathF.PI * swings * k);
        if (wave < 0f) wave *= Elasticity;
        return punch * (wave * (1f - k));
    }

    internal Vector3 ShakeOffset(float k)
    {
        var keys = Points;
        if (!(k > 0f) || k >= 1f || keys.Count < 2) return Vector3.Zero;
        float x = k * (keys.Count - 1);
        int i = Math.Min((int)x, keys.Count - 2);
        return Vector3.Lerp(keys[i], keys[i + 1], x - i);
    }

    internal void BuildShake(GameRandom random, Vector3 strength, float duration)
    {
        var keys = Points;
        keys.Clear();
        int count = Math.Max(2, (int)MathF.Round(Vibrato * duration));
        keys.Add(Vector3.Zero);
        var dir = RandomUnit(random);
        for (int i = 1; i < count; i++)
        {
            float fade = FadeOut ? 1f - (float)i / count : 1f;
            keys.Add(dir * strength * fade);
            // Each shake heads roughly back the way it came, bent by up to Randomness degrees.
            var axis = Vector3.Cross(dir, RandomUnit(random));
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitX;
            float angle = random.Range(-Randomness, Randomness) * MathUtil.Deg2Rad;
            dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
        }
        keys.Add(Vector3.Zero);
    }

    private static Vector3 RandomUnit(GameRandom random)
    {
        for (int attempt = 0; attempt < 16; attempt++)
        {
            var v = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            float len = v.LengthSquared();
            if (len > 1e-4f && len <= 1f) return v / MathF.Sqrt(len);
        }
        return Vector3.UnitX;
    }

    // The path starts where the subject is when the tween starts; distances are tabled so it moves at an even speed.
    internal void BuildPath(Vector3 start, bool relative)
    {
        var pts = Points;
        var lengths = Lengths;
        pts.Clear();
        lengths.Clear();
        pts.Add(start);
        for (int i = 0; i < Waypoints.Count; i++) pts.Add(relative ? start + Waypoints[i] : Waypoints[i]);
        int samplesPerSegment = PathType == PathType.CatmullRom ? Math.Max(1, PathResolution) : 1;
        lengths.Add(0f);
        var last = start;
        float total = 0f;
        for (int seg = 0; seg < pts.Count - 1; seg++)
        {
            for (int j = 1; j <= samplesPerSegment; j++)
            {
                var p = CurvePoint(seg, (float)j / samplesPerSegment);
                total += Vector3.Distance(last, p);
                lengths.Add(total);
                last = p;
            }
        }
    }

    internal Vector3 PathPoint(float k)
    {
        var pts = Points;
        var lengths = Lengths;
        if (pts.Count == 1 || lengths[^1] <= 0f) return pts[0];
        if (!(k > 0f)) return pts[0];
        if (k >= 1f) return pts[^1];
        float distance = k * lengths[^1];
        int lo = 0;
        int hi = lengths.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float piece = lengths[hi] - lengths[lo];
        float frac = piece > 0f ? (distance - lengths[lo]) / piece : 0f;
        int samplesPerSegment = PathType == PathType.CatmullRom ? Math.Max(1, PathResolution) : 1;
        float u = (lo + frac) / samplesPerSegment;
        int seg = Math.Min((int)u, pts.Count - 2);
        return CurvePoint(seg, u - seg);
    }

    private Vector3 CurvePoint(int seg, float u)
    {
        var pts = Points;
        var p1 = pts[seg];
        var p2 = pts[seg + 1];
        if (PathType == PathType.Linear) return Vector3.Lerp(p1, p2, u);
        // Missing neighbours at the ends are mirrored, so the curve leaves and arrives along its end segments.
        var p0 = seg > 0 ? pts[seg - 1] : 2f * p1 - p2;
        var p3 = seg + 2 < pts.Count ? pts[seg + 2] : 2f * p2 - p1;
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

}
