using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DoodleDerby.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or above it (several colliders of one body form a compound); without one it is static
/// and follows its transform by teleporting. The transform's scale applies to the shape.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;
    private bool _isTrigger;
    private Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);
    internal PhysicsWorld? World;
    /// <summary>The body this collider is part of, as last resolved (null: static or not in the world).</summary>
    internal Rigidbody? Owner;
    /// <summary>The collider's own Jitter body while it is static.</summary>
    internal JBody? StaticBody;
    /// <summary>The shape in the world, or null (not in the world, empty mesh, zero scale).</summary>
    internal ColliderShape? Shape;
    /// <summary>Placement versions the shape was built from (statics: whole chain; parts of a body: below the body).</summary>
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    internal bool InStaticList;
    // Volume and centre of the shape in the frame of its body (for the compound's centre of mass).
    internal float Volume;
    internal Vector3 LocalCenterOfMass;

    /// <summary>A trigger reports overlaps to <see cref="ITriggerListener"/>s and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!JitterMath.IsFinite(value)) { Warn($"ignored a non-finite Center {value}"); return; }
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Shape is not null || StaticBody is not null ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>True while the shape takes part in the simulation and in queries.</summary>
    public bool IsInWorld => Shape is not null;

    protected internal override void OnEnable()
    {
        World ??= Scene.Physics();
        World.MarkDirty(this);
    }

    protected internal override void OnDisable() => World?.MarkDirty(this);

    protected internal override void OnDestroy() => World?.MarkDirty(this);

    /// <summary>Call after a shape parameter changed: the shape is rebuilt before the next step or query.</summary>
    protected void ShapeChanged() => World?.MarkDirty(this);

    protected void Warn(string text)
    {
        if (GameObject is not null) Log.Warning($"{GetType().Name} on '{GameObject.Name}': {text}");
    }

    /// <summary>The unscaled shape, centred on its own origin; null when there is nothing to collide with.</summary>
    internal abstract RigidBodyShape? CreateBaseShape();

    /// <summary>Where the base shape sits in the object's local frame (axis turn and <see cref="Center"/>).</summary>
    internal virtual Matrix4x4 ShapeToLocal => Matrix4x4.CreateTranslation(_center);

    /// <summary>Reads a size parameter: non-finite values are refused, negative ones mirrored.</summary>
    protected bool CheckSize(ref float value, string name)
    {
        if (!float.IsFinite(value)) { Warn($"ignored a non-finite {name} {value}"); return false; }
        if (value < 0) { Warn($"{name} {value} is negative; using {-value}"); value = -value; }
        return true;
    }

    // Jitter refuses zero sizes; a flat box or a point sphere still needs a sliver of volume.
    internal const float MinExtent = 1e-4f;
}

/// <summary>A Jitter shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix linear)
        : base(shape, translation, linear)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            float x = value.X, y = value.Y, z = value.Z;
            if (!CheckSize(ref x, "Size.X") || !CheckSize(ref y, "Size.Y") || !CheckSize(ref z, "Size.Z")) return;
            _size = new Vector3(x, y, z);
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateBaseShape() =>
        new BoxShape(MathF.Max(_size.X, MinExtent), MathF.Max(_size.Y, MinExtent), MathF.Max(_size.Z, MinExtent));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (!CheckSize(ref value, "Radius")) return; _radius = value; ShapeChanged(); }
    }

    internal override RigidBodyShape CreateBaseShape() => new SphereShape(MathF.Max(_radius, MinExtent));
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { if (!CheckSize(ref value, "Radius")) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Total length including both caps; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => _height;
        set { if (!CheckSize(ref value, "Height")) return; _height = value; ShapeChanged(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value)) { Warn($"ignored an unknown Direction {(int)value}"); return; }
            _direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateBaseShape()
    {
        float r = MathF.Max(_radius, MinExtent);
        float length = _height - 2 * r;
        return length > MinExtent ? new CapsuleShape(r, length) : new SphereShape(r);
    }

    // Jitter's capsule runs along its local Y axis.
    internal override Matrix4x4 ShapeToLocal => _direction switch
    {
        CapsuleDirection.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(Center),
        CapsuleDirection.Z => Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(Center),
        _ => Matrix4x4.CreateTranslation(Center),
    };
}

/// <summary>The convex hull of a vertex list (a mesh's positions), in the object's local frame.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Hulls above this many points are resampled; Jitter's point clouds are meant for small sets.</summary>
    public const int MaxHullPoints = 300;

    private JVector[] _points = Array.Empty<JVector>();

    public int PointCount => _points.Length;

    /// <summary>Copies the points; non-finite ones are dropped with a warning.</summary>
    public void SetConvexPoints(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<JVector>(points.Count);
        int dropped = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (JitterMath.IsFinite(p)) list.Add(p.ToJ());
            else dropped++;
        }
        if (dropped > 0) Warn($"dropped {dropped} non-finite hull point(s)");
        if (list.Count == 0 && points.Count > 0) Warn("no usable hull points; the collider stays empty");
        _points = list.ToArray();
        ShapeChanged();
    }

    internal override RigidBodyShape? CreateBaseShape()
    {
        if (_points.Length == 0) return null;
        ReadOnlySpan<JVector> points = _points;
        try
        {
            if (points.Length > MaxHullPoints) points = ShapeHelper.SampleHull(points, 3).ToArray();
            return new PointCloudShape(points);
        }
        catch (ArgumentException)
        {
            return FlatHullFallback();
        }
        catch (InvalidOperationException)
        {
            return FlatHullFallback();
        }
    }

    // A hull with no volume (a flat or single-point part) still gets a thin box over its bounds.
    private RigidBodyShape FlatHullFallback()
    {
        Warn($"the {_points.Length} hull point(s) enclose no volume; using their bounding box");
        var min = _points[0];
        var max = _points[0];
        foreach (var p in _points)
        {
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var box = new BoxShape(MathF.Max(size.X, MinExtent * 10), MathF.Max(size.Y, MinExtent * 10), MathF.Max(size.Z, MinExtent * 10));
        return new TransformedShape(box, centre);
    }
}
