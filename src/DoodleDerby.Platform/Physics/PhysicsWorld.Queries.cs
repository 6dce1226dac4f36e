using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DoodleDerby.Platform;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _queryMask;
    private bool _queryTriggers;
    private bool _warnedBadQuery;

    /// <summary>
    /// Casts a ray and reports the nearest shape it enters. <paramref name="direction"/> need not be
    /// unit length; a hit at exactly <paramref name="maxDistance"/> does not count. Shapes that contain
    /// the origin are not hit. A zero or non-finite direction (or origin) returns false.
    /// </summary>
    /// <param name="layerMask">Bit i takes objects on layer i.</param>
    /// <param name="queryTriggers">Whether triggers can be hit; null uses <see cref="QueriesHitTriggers"/>.</param>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool? queryTriggers = null)
    {
        hit = default;
        if (!PrepareCast(origin, direction, maxDistance, layerMask, queryTriggers, "Raycast", out var dir)) return false;
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal.ToNumerics(),
            Distance = lambda,
            Collider = shape.Owner,
        };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        bool? queryTriggers = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction and
    /// reports the first shape it touches: Point on that shape, Normal pointing back at the sphere,
    /// Distance travelled by the centre.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? queryTriggers = null)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0)
        {
            WarnBadQuery($"SphereCast with radius {radius}");
            return false;
        }
        if (!PrepareCast(origin, direction, maxDistance, layerMask, queryTriggers, "SphereCast", out var dir)) return false;
        var pos = origin.ToJ();
        var jdir = dir.ToJ();
        var tree = _world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in pos, in jdir, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : tree.SweepCastSphere(radius, in pos, in jdir, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        var n = normal.ToNumerics();
        // Report the surface normal facing the caster, whichever way Jitter orients it.
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { Point = pointB.ToNumerics(), Normal = n, Distance = lambda, Collider = shape.Owner };
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a sphere; returns their number.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool? queryTriggers = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!JitterMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0)
        {
            WarnBadQuery($"OverlapSphere at {center} with radius {radius}");
            return 0;
        }
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = queryTriggers ?? QueriesHitTriggers;
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, Collider.MinExtent));
        var identity = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape shape || !Accepts(shape) || shape.RigidBody is not { } body) continue;
            RigidBodyShape s = shape;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in s, in identity, in orientation, in c, in position))
                results.Add(shape.Owner);
        }
        _candidates.Clear();
        return results.Count;
    }

    private bool PrepareCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool? queryTriggers,
        string what, out Vector3 dir)
    {
        dir = default;
        float length = direction.Length();
        if (!JitterMath.IsFinite(origin) || !float.IsFinite(length) || length < 1e-12f || float.IsNaN(maxDistance))
        {
            WarnBadQuery($"{what} from {origin} along {direction} (max {maxDistance})");
            return false;
        }
        if (maxDistance <= 0) return false;
        dir = direction / length;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = queryTriggers ?? QueriesHitTriggers;
        return true;
    }

    private bool Accepts(ColliderShape shape)
    {
        var c = shape.Owner;
        if (c.IsTrigger && !_queryTriggers) return false;
        if (((1 << c.GameObject.Layer) & _queryMask) == 0) return false;
        return c.IsActiveAndEnabled;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accepts(shape);

    // Jitter reports a ray that starts inside a shape as a hit at distance 0 with no normal; skip those.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) =>
        !(result.Lambda <= 0 && result.Normal.LengthSquared() < 1e-12f);

    private bool SweepPreFilter(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accepts(shape);

    private static bool SweepPostFilter(DynamicTree.SweepCastResult result) => result.Lambda > 0;

    private void WarnBadQuery(string text)
    {
        // Once per world: a broken aim vector tends to repeat every frame.
        if (_warnedBadQuery) return;
        _warnedBadQuery = true;
        _scene.Log.Warning($"Physics: ignored {text}; further bad queries are not logged");
    }
}
