using System.Numerics;
using Jitter2.LinearMath;

namespace DoodleDerby.Platform;

/// <summary>Conversions between System.Numerics (row vectors) and Jitter's types (column vectors).</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear part of a row-vector matrix as Jitter's column-vector matrix (the transpose).</summary>
    public static JMatrix LinearToJ(in Matrix4x4 m) =>
        new(m.M11, m.M21, m.M31,
            m.M12, m.M22, m.M32,
            m.M13, m.M23, m.M33);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Sum of the placement versions from <paramref name="t"/> up to (not including) <paramref name="stop"/>.</summary>
    /// <remarks>
    /// A node's own version does not always move when an ancestor moves, but every change bumps the
    /// changed node, so the sum over the chain moves whenever anything on it changes.
    /// </remarks>
    public static int ChainVersion(Transform t, Transform? stop = null)
    {
        int sum = 0;
        for (Transform? x = t; x is not null && x != stop; x = x.Parent) sum = unchecked(sum + x.Version * 31 + 1);
        return sum;
    }
}
