using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>
/// Places a two-bone limb (shoulder, elbow, hand) so the hand reaches a target: bone lengths kept,
/// the elbow bending toward a hint (or the way it already bends). A target out of reach gets the limb
/// stretched straight toward it; one too close folds the limb as far as it goes.
/// </summary>
public static class TwoBoneIK
{
    public static (Vector3 Mid, Vector3 End) Solve(Vector3 root, Vector3 mid, Vector3 end, Vector3 target, Vector3? hint = null)
    {
        float a = Vector3.Distance(root, mid);
        float b = Vector3.Distance(mid, end);
        if (a <= 1e-6f || b <= 1e-6f || !IsFinite(target)) return (mid, end);

        Vector3 toTarget = target - root;
        float d = toTarget.Length();
        Vector3 dir = d > 1e-6f ? toTarget / d : SafeNormal(end - root, Vector3.UnitY);
        float min = MathF.Abs(a - b) + 1e-4f, max = a + b - 1e-4f;
        d = Math.Clamp(d, min, max);

        Vector3 pole = (hint ?? mid) - root;
        Vector3 bend = pole - Vector3.Dot(pole, dir) * dir;
        if (bend.LengthSquared() < 1e-10f) bend = AnyPerpendicular(dir);
        bend = Vector3.Normalize(bend);

        float cos = Math.Clamp((a * a + d * d - b * b) / (2 * a * d), -1f, 1f);
        float sin = MathF.Sqrt(1f - cos * cos);
        Vector3 newMid = root + dir * (a * cos) + bend * (a * sin);
        Vector3 newEnd = root + dir * d;
        return (newMid, newEnd);
    }

    /// <summary>
    /// Solves the chain and turns the upper and lower bones (world rotations) so the end lands on the
    /// target; <paramref name="weight"/> 0..1 blends from the animated pose to the goal.
    /// </summary>
    public static void Apply(Transform upper, Transform lower, Transform end, Vector3 target, float weight, Vector3? hint = null)
    {
        weight = MathUtil.Clamp01(float.IsFinite(weight) ? weight : 0f);
        if (weight <= 0f) return;
        Vector3 root = upper.Position, mid = lower.Position, tip = end.Position;
        Vector3 goal = Vector3.Lerp(tip, target, weight);
        var (newMid, newEnd) = Solve(root, mid, tip, goal, hint);

        upper.Rotation = Quaternion.Normalize(FromTo(mid - root, newMid - root) * upper.Rotation);
        // The upper turn moved the lower bone; measure it again before turning it.
        Vector3 midNow = lower.Position, tipNow = end.Position;
        lower.Rotation = Quaternion.Normalize(FromTo(tipNow - midNow, newEnd - midNow) * lower.Rotation);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(AnyPerpendicular(from), MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        Vector3 other = MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
