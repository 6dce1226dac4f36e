using System.Numerics;

namespace DoodleDerby.Economy;

/// <summary>Quadratic and cubic Bezier curves, and their fixed-length samples for path tweens.</summary>
public static class Bezier
{
    /// <summary>Points in a sampled path; a setting of the current game (15 where no game runs).</summary>
    public static float pointCount
    {
        get => Core.GameContext.Current?.Settings.BezierPointCount ?? DefaultPointCount;
        set
        {
            if (Core.GameContext.Current is { } ctx) ctx.Settings.BezierPointCount = value;
        }
    }

    public const float DefaultPointCount = 15f;

    /// <summary>
    /// <see cref="pointCount"/> points of the quadratic curve at t = 1/n .. n/n: the start is left
    /// out (the mover is already there) and the last point is the end.
    /// </summary>
    public static List<Vector3> Bezier2Path(Vector3 startPos, Vector3 controlPos, Vector3 endPos)
    {
        int n = Count();
        var path = new List<Vector3>(n);
        for (int i = 1; i <= n; i++) path.Add(Bezier2(startPos, controlPos, endPos, i / (float)n));
        return path;
    }

    /// <summary>The cubic counterpart of <see cref="Bezier2Path"/>.</summary>
    public static List<Vector3> Bezier3Path(Vector3 startPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos)
    {
        int n = Count();
        var path = new List<Vector3>(n);
        for (int i = 1; i <= n; i++) path.Add(Bezier3(startPos, controlPos1, controlPos2, endPos, i / (float)n));
        return path;
    }

    /// <summary>(1 − t)² · start + 2t(1 − t) · control + t² · end.</summary>
    internal static Vector3 Bezier2(Vector3 startPos, Vector3 controlPos, Vector3 endPos, float t)
    {
        float u = 1f - t;
        return u * u * startPos + 2f * t * u * controlPos + t * t * endPos;
    }

    /// <summary>(1 − t)³ · start + 3t(1 − t)² · c1 + 3t²(1 − t) · c2 + t³ · end.</summary>
    internal static Vector3 Bezier3(Vector3 startPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float t)
    {
        float u = 1f - t;
        return u * u * u * startPos + 3f * t * u * u * controlPos1 + 3f * t * t * u * controlPos2 + t * t * t * endPos;
    }

    // A path needs at least its end point, whatever the setting says.
    private static int Count()
    {
        float count = pointCount;
        return float.IsFinite(count) && count >= 1f ? (int)count : 1;
    }
}
