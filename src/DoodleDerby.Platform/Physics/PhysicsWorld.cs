using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DoodleDerby.Platform;

/// <summary>
/// The scene's physics: a single-threaded Jitter world stepped once per fixed step, kept in step with
/// the components. Before each step the placements of static and kinematic bodies (and of dynamic
/// bodies that game code moved) go into the world; after it, dynamic bodies write theirs back, trigger
/// overlaps and new contacts are found, and the listeners hear of them. Structural changes
/// (components enabled or disabled, shapes edited, objects re-parented) are applied lazily, before the
/// next step or query.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem, IDisposable
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly HashSet<Rigidbody> _dirtyBodies = new();
    private readonly HashSet<Rigidbody> _rebuild = new();
    private readonly List<Collider> _colliderWork = new();
    private readonly List<Rigidbody> _bodyWork = new();
    private readonly List<Collider> _childColliders = new();
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    private bool _listsDirty;
    private bool _syncing;
    private bool _disposed;

    public PhysicsWorld(Scene scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _world = new World
        {
            SubstepCount = 4,
            BroadPhaseFilter = new SolidPairFilter(),
        };
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        _sweepPre = SweepPreFilter;
        _sweepPost = SweepPostFilter;
        _dispatch = new Dispatcher(scene);
        scene.HierarchyChanged += OnHierarchyChanged;
    }

    /// <summary>
    /// Makes a world and drops it at once. The engine's first world in a process costs 10-20 ms
    /// (its code loaded and set up), a later one about 1 ms: a start-up calls this on a spare
    /// thread, so the scene's own world, made while the scene is built, does not pay that.
    /// </summary>
    public static void WarmUp()
    {
        using var world = new World();
    }

    ~PhysicsWorld()
    {
        // The Jitter world holds unmanaged memory and nothing else frees it when a scene is dropped.
        if (!_disposed) _world.Dispose();
    }

    public Scene Scene => _scene;

    /// <summary>Physics runs before other fixed-step systems, so they see this step's placements.</summary>
    public override int Order => -100;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            if (!JitterMath.IsFinite(value)) { _scene.Log.Warning($"Physics: ignored a non-finite gravity {value}"); return; }
            _world.Gravity = value.ToJ();
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].Body?.SetActivationState(true);
        }
    }

    /// <summary>Solver sub-steps per fixed step; four keep resting bodies from dipping visibly.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set
        {
            if (value < 1) { _scene.Log.Warning($"Physics: ignored a substep count of {value}; it must be 1 or more"); return; }
            _world.SubstepCount = value;
        }
    }

    /// <summary>Whether queries hit trigger colliders unless a call says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the world: rigidbodies plus one per static collider.</summary>
    public int BodyCount => _bodies.Count + StaticBodyCount;

    public int RigidbodyCount => _bodies.Count;

    private int StaticBodyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _statics.Count; i++) if (_statics[i].StaticBody is not null) n++;
            return n;
        }
    }

    /// <summary>Colliders whose shapes are in the world.</summary>
    public int ColliderCount => _shapesById.Count;

    internal World JitterWorld => _world;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scene.HierarchyChanged -= OnHierarchyChanged;
        _world.Dispose();
        GC.SuppressFinalize(this);
    }

    // ---- the step --------------------------------------------------------------------------------

    public override void FixedStep(Scene scene, float fixedDelta)
    {
        if (_disposed || !(fixedDelta > 0) || !float.IsFinite(fixedDelta)) return;
        SyncTransforms();
        BeforeStep(fixedDelta);
        _world.Step(fixedDelta, multiThread: false);
        AfterStep(fixedDelta);
        FindTriggerPairs();
        FindContactPairs();
        _dispatch.Run(_events);
        _events.Clear();
    }

    /// <summary>
    /// Applies pending structural changes and pushes moved transforms into the world. Steps and queries
    /// call it; game code only needs it to read world state in the same frame it changed things.
    /// </summary>
    public void SyncTransforms()
    {
        if (_disposed || _syncing) return;
        _syncing = true;
        try
        {
            ProcessDirty();
            for (int i = 0; i < _bodies.Count; i++) PushBody(_bodies[i]);
            for (int i = 0; i < _statics.Count; i++) PushStatic(_statics[i]);
        }
        finally { _syncing = false; }
    }

    private void BeforeStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                // Sweep toward the target so pushed bodies feel the motion; the exact pose is set after the step.
                if (rb.HasMoveTarget || rb.HasRotateTarget)
                {
                    var rot = rb.HasRotateTarget ? rb.MoveTargetRotation : t.Rotation;
                    var pos = rb.HasMoveTarget ? rb.MoveTargetPosition : t.Position;
                    var target = pos + Vector3.Transform(rb.LocalCom, rot);
                    body.Velocity = ((target - body.Position.ToNumerics()) / dt).ToJ();
                    body.AngularVelocity = (AngularDelta(body.Orientation.ToNumerics(), rot) / dt).ToJ();
                }
                rb.VelocityBeforeStep = body.Velocity.ToNumerics();
                continue;
            }
            if (rb.HasMoveTarget || rb.HasRotateTarget)
            {
                var rot = rb.HasRotateTarget ? rb.MoveTargetRotation : body.Orientation.ToNumerics();
                var pos = rb.HasMoveTarget ? rb.MoveTargetPosition : body.Position.ToNumerics() - Vector3.Transform(rb.LocalCom, rot);
                body.Orientation = rot.ToJ();
                body.Position = (pos + Vector3.Transform(rb.LocalCom, rot)).ToJ();
                rb.HasMoveTarget = rb.HasRotateTarget = false;
            }
            if (rb.PendingAcceleration != Vector3.Zero)
            {
                body.Velocity += (rb.PendingAcceleration * dt).ToJ();
                rb.PendingAcceleration = Vector3.Zero;
            }
            if (rb.PendingAngularAcceleration != Vector3.Zero)
            {
                body.AngularVelocity += (rb.PendingAngularAcceleration * dt).ToJ();
                rb.PendingAngularAcceleration = Vector3.Zero;
            }
            rb.VelocityBeforeStep = body.Velocity.ToNumerics();
        }
    }

    private void AfterStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                if (!rb.HasMoveTarget && !rb.HasRotateTarget) continue;
                var t = rb.Transform;
                var rot = rb.HasRotateTarget ? rb.MoveTargetRotation : t.Rotation;
                var pos = rb.HasMoveTarget ? rb.MoveTargetPosition : t.Position;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.Orientation = rot.ToJ();
                body.Position = (pos + Vector3.Transform(rb.LocalCom, rot)).ToJ();
                rb.HasMoveTarget = rb.HasRotateTarget = false;
                WriteBack(rb);
                continue;
            }
            if (!body.IsActive) continue;
            if (rb.Drag > 0) body.Velocity *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0) body.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
            WriteBack(rb);
        }
    }

    private static void WriteBack(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var rot = Quaternion.Normalize(body.Orientation.ToNumerics());
        var pos = body.Position.ToNumerics() - Vector3.Transform(rb.LocalCom, rot);
        if (!JitterMath.IsFinite(pos)) return; // a blown-up body keeps its last good placement
        t.Rotation = rot;
        t.Position = pos;
        rb.SyncedVersion = JitterMath.ChainVersion(t);
        // Moving the body's object bumps its children too; that is not a change of the compound.
        var members = rb.Members;
        for (int i = 0; i < members.Count; i++) members[i].SyncedVersion = JitterMath.ChainVersion(members[i].Transform, t);
    }

    /// <summary>The rotation vector (axis × angle, radians) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static Vector3 AngularDelta(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * angle;
    }

    // ---- structure -------------------------------------------------------------------------------

    internal void MarkDirty(Collider c) { if (!_disposed) _dirtyColliders.Add(c); }

    internal void MarkDirty(Rigidbody rb) { if (!_disposed) _dirtyBodies.Add(rb); }

    private void OnHierarchyChanged(SceneObject obj)
    {
        // Colliders below the moved object may now belong to another body (or none), and bodies below it
        // may gain or lose colliders: re-resolve all of them before the next step.
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: true)) _dirtyColliders.Add(c);
        foreach (var rb in obj.GetComponentsInChildren<Rigidbody>(includeInactive: true)) _dirtyBodies.Add(rb);
    }

    /// <summary>The nearest enabled rigidbody on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var o = c.GameObject; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.Destroyed && rb.Enabled) return rb;
        }
        return null;
    }

    private void ProcessDirty()
    {
        while (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0)
        {
            _bodyWork.Clear();
            _bodyWork.AddRange(_dirtyBodies);
            _dirtyBodies.Clear();
            foreach (var rb in _bodyWork)
            {
                // Colliders below may change hands either way.
                _childColliders.Clear();
                CollectColliders(rb.GameObject, _childColliders);
                foreach (var c in _childColliders) _dirtyColliders.Add(c);
                foreach (var c in rb.Members) _dirtyColliders.Add(c);
                if (rb.IsActiveAndEnabled) _rebuild.Add(rb);
                else RemoveBody(rb);
            }

            _colliderWork.Clear();
            _colliderWork.AddRange(_dirtyColliders);
            _dirtyColliders.Clear();
            foreach (var c in _colliderWork) Resolve(c);

            foreach (var rb in _rebuild)
                if (rb.IsActiveAndEnabled) RebuildBody(rb);
            _rebuild.Clear();
        }
        if (_listsDirty) RebuildTriggerList();
    }

    private void Resolve(Collider c)
    {
        bool alive = c.IsActiveAndEnabled && !c.GameObject.IsDestroyed;
        var owner = alive ? FindOwner(c) : null;
        if (owner is not null && !owner.IsActiveAndEnabled) owner = null;
        var old = c.Owner;
        if (old is not null && old != owner) _rebuild.Add(old);
        if (!alive)
        {
            RemoveStatic(c);
            c.Owner = null;
            c.Shape = null;
            return;
        }
        if (owner is not null)
        {
            RemoveStatic(c);
            c.Owner = owner;
            _rebuild.Add(owner);
        }
        else
        {
            c.Owner = null;
            if (c.StaticBody is null) c.Shape = null; // a shape owned by a body goes when that body rebuilds
            BuildStatic(c);
        }
    }

    private void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            DropShapes(rb);
            _world.Remove(rb.Body);
            rb.Body = null;
        }
        rb.Members.Clear();
        if (rb.InBodyList)
        {
            _bodies.Remove(rb);
            rb.InBodyList = false;
        }
        _listsDirty = true;
    }

    private void DropShapes(Rigidbody rb)
    {
        foreach (var s in rb.Shapes)
        {
            _shapesById.Remove(s.ShapeId);
            if (s.Owner.Shape == s) s.Owner.Shape = null;
        }
        rb.Shapes.Clear();
    }

    private void RebuildBody(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            rb.Body = _world.CreateRigidBody();
            rb.ApplySettingsTo(rb.Body);
        }
        else
        {
            DropShapes(rb);
            rb.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        if (!rb.InBodyList)
        {
            _bodies.Add(rb);
            rb.InBodyList = true;
        }

        rb.Members.Clear();
        CollectMembers(rb.GameObject, rb);

        var frame = rb.Transform;
        var toFrame = FrameInverse(frame);
        // Shapes are placed around the compound's centre of mass, where Jitter expects the body origin.
        float totalVolume = 0;
        var weighted = Vector3.Zero;
        for (int i = 0; i < rb.Members.Count; i++)
        {
            var c = rb.Members[i];
            c.Shape = null;
            c.SyncedVersion = JitterMath.ChainVersion(c.Transform, frame);
            if (!ShapeMatrix(c, toFrame, out var m)) continue;
            var baseShape = c.CreateBaseShape();
            if (baseShape is null) continue;
            BaseMass(baseShape, out var baseCom, out var baseVolume);
            c.Volume = baseVolume * MathF.Abs(m.GetDeterminant());
            c.LocalCenterOfMass = Vector3.Transform(baseCom, m);
            totalVolume += c.Volume;
            weighted += c.LocalCenterOfMass * c.Volume;
            c.Shape = new ColliderShape(c, baseShape, m.Translation.ToJ(), JitterMath.LinearToJ(m));
        }
        var com = totalVolume > 0 ? weighted / totalVolume : Vector3.Zero;
        rb.LocalCom = com;
        for (int i = 0; i < rb.Members.Count; i++)
        {
            var s = rb.Members[i].Shape;
            if (s is null) continue;
            s.Translation -= com.ToJ();
            rb.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            rb.Shapes.Add(s);
            _shapesById[s.ShapeId] = s;
        }
        ApplyMass(rb);
        PushBodyPose(rb);
        rb.Body.SetActivationState(true);
        _listsDirty = true;
    }

    private static void CollectColliders(SceneObject obj, List<Collider> into)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) into.Add(c);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectColliders(children[i], into);
    }

    private static void CollectMembers(SceneObject obj, Rigidbody rb)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Owner == rb && c.IsActiveAndEnabled) rb.Members.Add(c);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectMembers(children[i], rb);
    }

    /// <summary>Sets the body's mass and an inertia from its shapes (or a plain one when the shapes have no volume).</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        try
        {
            body.SetMassInertia(rb.Mass);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // A solid ball of half a unit: good enough to let a degenerate part tumble.
            float i = 0.4f * rb.Mass * 0.25f;
            var inertia = JSymmetricMatrix.CreateScale(i, i, i);
            body.SetMassInertia(in inertia, rb.Mass);
        }
    }

    private static void BaseMass(Jitter2.Collision.Shapes.RigidBodyShape shape, out Vector3 com, out float volume)
    {
        try
        {
            shape.CalculateMassInertia(out _, out var c, out var m);
            com = c.ToNumerics();
            volume = float.IsFinite(m) && m > 0 ? m : 1e-6f;
            if (!JitterMath.IsFinite(com)) com = Vector3.Zero;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            com = Vector3.Zero;
            volume = 1e-6f;
        }
    }

    /// <summary>Maps the base shape into the unscaled frame of the body (translation and rotation of <paramref name="toFrame"/>'s inverse).</summary>
    private static bool ShapeMatrix(Collider c, in Matrix4x4 toFrame, out Matrix4x4 m)
    {
        m = c.ShapeToLocal * c.Transform.LocalToWorld * toFrame;
        float det = m.GetDeterminant();
        // A zero scale (a part shrunk away) leaves nothing to collide with.
        return float.IsFinite(det) && MathF.Abs(det) > 1e-12f && JitterMath.IsFinite(m.Translation);
    }

    private static Matrix4x4 FrameInverse(Transform frame) =>
        Matrix4x4.CreateTranslation(-frame.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(frame.Rotation));

    private void PushBodyPose(Rigidbody rb)
    {
        var t = rb.Transform;
        var rot = t.Rotation;
        var body = rb.Body!;
        body.Orientation = rot.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.LocalCom, rot)).ToJ();
        rb.SyncedVersion = JitterMath.ChainVersion(t);
        rb.SyncedScale = t.LossyScale;
    }

    private void PushBody(Rigidbody rb)
    {
        if (rb.Body is null) return;
        var t = rb.Transform;
        int version = JitterMath.ChainVersion(t);
        bool moved = version != rb.SyncedVersion;
        bool reshape = moved && t.LossyScale != rb.SyncedScale;
        if (!reshape)
        {
            var members = rb.Members;
            for (int i = 0; i < members.Count; i++)
                if (JitterMath.ChainVersion(members[i].Transform, t) != members[i].SyncedVersion) { reshape = true; break; }
        }
        if (reshape) ReshapeBody(rb);
        else if (moved) PushBodyPose(rb);
    }

    /// <summary>Scale or child placement changed: update the shapes in place, or rebuild when one appears or vanishes.</summary>
    private void ReshapeBody(Rigidbody rb)
    {
        var frame = rb.Transform;
        var toFrame = FrameInverse(frame);
        float totalVolume = 0;
        var weighted = Vector3.Zero;
        var members = rb.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            bool ok = ShapeMatrix(c, toFrame, out var m);
            if (ok != (c.Shape is not null))
            {
                // A shape collapsed to nothing or came back: the compound changes, rebuild it.
                RebuildBody(rb);
                return;
            }
            c.SyncedVersion = JitterMath.ChainVersion(c.Transform, frame);
            if (c.Shape is null) continue;
            var original = (Jitter2.Collision.Shapes.RigidBodyShape)c.Shape.OriginalShape;
            BaseMass(original, out var baseCom, out var baseVolume);
            c.Volume = baseVolume * MathF.Abs(m.GetDeterminant());
            c.LocalCenterOfMass = Vector3.Transform(baseCom, m);
            totalVolume += c.Volume;
            weighted += c.LocalCenterOfMass * c.Volume;
            c.Shape.Transformation = JitterMath.LinearToJ(m);
            c.Shape.Translation = m.Translation.ToJ();
        }
        var com = totalVolume > 0 ? weighted / totalVolume : Vector3.Zero;
        rb.LocalCom = com;
        for (int i = 0; i < members.Count; i++)
        {
            var s = members[i].Shape;
            if (s is not null) s.Translation -= com.ToJ();
        }
        ApplyMass(rb);
        PushBodyPose(rb);
    }

    private void BuildStatic(Collider c)
    {
        if (!c.InStaticList)
        {
            _statics.Add(c);
            c.InStaticList = true;
        }
        DropStaticBody(c);
        var t = c.Transform;
        c.SyncedVersion = JitterMath.ChainVersion(t);
        c.SyncedScale = t.LossyScale;
        if (!ShapeMatrix(c, FrameInverse(t), out var m)) return;
        var baseShape = c.CreateBaseShape();
        if (baseShape is null) return;
        var shape = new ColliderShape(c, baseShape, m.Translation.ToJ(), JitterMath.LinearToJ(m));
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Orientation = t.Rotation.ToJ();
        body.Position = t.Position.ToJ();
        c.StaticBody = body;
        c.Shape = shape;
        _shapesById[shape.ShapeId] = shape;
        _listsDirty = true;
    }

    private void DropStaticBody(Collider c)
    {
        if (c.StaticBody is null) return;
        if (c.Shape is not null) _shapesById.Remove(c.Shape.ShapeId);
        _world.Remove(c.StaticBody);
        c.StaticBody = null;
        c.Shape = null;
        _listsDirty = true;
    }

    private void RemoveStatic(Collider c)
    {
        DropStaticBody(c);
        if (c.InStaticList)
        {
            _statics.Remove(c);
            c.InStaticList = false;
        }
    }

    private void PushStatic(Collider c)
    {
        var t = c.Transform;
        int version = JitterMath.ChainVersion(t);
        if (version == c.SyncedVersion) return;
        var body = c.StaticBody;
        if (body is null || t.LossyScale != c.SyncedScale)
        {
            BuildStatic(c); // scale changed (or the shape had collapsed): fresh shape
            return;
        }
        body.Orientation = t.Rotation.ToJ();
        body.Position = t.Position.ToJ();
        c.SyncedVersion = version;
    }

    private void RebuildTriggerList()
    {
        _listsDirty = false;
        _triggers.Clear();
        foreach (var c in _statics)
            if (c.Shape is not null && c.IsTrigger) _triggers.Add(c);
        foreach (var rb in _bodies)
            foreach (var s in rb.Shapes)
                if (s.Owner.IsTrigger) _triggers.Add(s.Owner);
    }

    /// <summary>Triggers never push: their pairs are left out of Jitter's contact search.</summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is ColliderShape a && a.Owner.IsTrigger) && !(proxyB is ColliderShape b && b.Owner.IsTrigger);
    }
}

public static class PhysicsSceneExtensions
{
    /// <summary>The scene's physics world, created (and registered as a service and a system) on first use.</summary>
    public static PhysicsWorld Physics(this Scene scene)
    {
        var world = scene.GetService<PhysicsWorld>();
        if (world is not null) return world;
        world = new PhysicsWorld(scene);
        scene.SetService(world);
        scene.AddSystem(world);
        return world;
    }
}
