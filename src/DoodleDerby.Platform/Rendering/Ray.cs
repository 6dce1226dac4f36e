using System.Numerics;

namespace DoodleDerby.Platform;

/// <summary>A half-line; <see cref="Direction"/> is kept unit length (zero input becomes +Z).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-12f && float.IsFinite(len) ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Where the ray meets the plane through <paramref name="planePoint"/> with normal
    /// <paramref name="planeNormal"/> (either side). False when parallel or the plane is behind.
    /// </summary>
    public bool IntersectPlane(Vector3 planePoint, Vector3 planeNormal, out float distance)
    {
        float denom = Vector3.Dot(planeNormal, Direction);
        if (MathF.Abs(denom) < 1e-8f)
        {
            distance = 0f;
            return false;
        }
        distance = Vector3.Dot(planePoint - Origin, planeNormal) / denom;
        return distance >= 0f && float.IsFinite(distance);
    }

    public bool IntersectPlane(Plane plane, out float distance) =>
        IntersectPlane(-plane.Normal * plane.D / Math.Max(plane.Normal.LengthSquared(), 1e-12f), plane.Normal, out distance);

    /// <summary>Hit point on the ground-like plane y = <paramref name="height"/>.</summary>
    public bool IntersectHorizontal(float height, out Vector3 point)
    {
        bool hit = IntersectPlane(new Vector3(0f, height, 0f), Vector3.UnitY, out float d);
        point = hit ? GetPoint(d) : default;
        return hit;
    }

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
