/*
 * Turns overlaps and solid contacts into enter and exit events and hands them to listeners.
 * FindTriggerPairs tests trigger shapes against the world's tree, while FindContactPairs reads the
 * arbiters of the bodies. Each collects the pairs of now under an order-free key, compares them
 * with the pairs of its previous run and appends the differences to _events. Dispatcher.Run then
 * delivers every event twice, once from each collider's side. Finding only records and calls no
 * listener, so scene code runs only once Run is called.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace DoodleDerby.Platform;

public sealed partial class PhysicsWorld
{
    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>An event between A and B; Normal points from B toward A, RelativeVelocity is A's minus B's.</summary>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly record struct Pair(Collider A, Collider B);

    /// <summary>
    /// Each kind keeps two dictionaries, the pairs of the last run and a spare; they swap roles
    /// after each search, so their storage is reused.
    /// </summary>
    private Dictionary<long, Pair> _triggerPairs = new();
    private Dictionary<long, Pair> _triggerPairsNext = new();
    private Dictionary<long, Pair> _contactPairs = new();
    private Dictionary<long, Pair> _contactPairsNext = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly Dispatcher _dispatch;

    /// <summary>
    /// The smaller id goes in the high 32 bits, so argument order does not matter: ids 3 and 7 give
    /// 3 * 2^32 + 7 = 12884901895 either way round. The uint cast keeps a negative id from spilling
    /// its sign into the high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Finds trigger overlaps with our own broad and narrow phase: Jitter reports no contacts for
    /// kinematic or static pairs, and triggers are moved by their transforms.
    /// </summary>
    private void FindTriggerPairs()
    {
        // This dictionary still holds the pairs from two runs ago, so it must be emptied before
        // use.
        var next = _triggerPairsNext;
        next.Clear();
        var tree = _world.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var ts = trigger.Shape;
            // A trigger without a shape, such as an empty mesh, adds no pairs.
            if (ts?.RigidBody is not { } tb) continue;
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                // Shapes on the trigger's own body are skipped, so the parts of a compound never
                // trigger each other.
                if (_candidates[k] is not ColliderShape os || os == ts || os.RigidBody is not { } ob || ob == tb) continue;
                long key = PairKey(trigger.Id, os.Owner.Id);
                // Two overlapping triggers find each other in turn; the second find stops here,
                // before the costlier exact test.
                if (next.ContainsKey(key)) continue;
                // The tree query compares bounding boxes only, so the real shapes still have to be
                // tested.
                if (!Overlaps(ts, tb, os, ob)) continue;
                next[key] = new Pair(trigger, os.Owner);
            }
        }
        // The queries share this list; emptying it also lets go of the shapes.
        _candidates.Clear();

        foreach (var (key, pair) in next)
            if (!_triggerPairs.ContainsKey(key))
                _events.Add(new PhysicsEvent(EventKind.TriggerEnter, pair.A, pair.B, default, default, default));
        // A pair that ended because a collider lost its shape is forgotten without an exit event.
        // If that collider returns and overlaps again, it counts as a new enter.
        foreach (var (key, pair) in _triggerPairs)
            if (!next.ContainsKey(key) && pair.A.IsInWorld && pair.B.IsInWorld)
                _events.Add(new PhysicsEvent(EventKind.TriggerExit, pair.A, pair.B, default, default, default));

        (_triggerPairs, _triggerPairsNext) = (next, _triggerPairs);
    }

    private static bool Overlaps(ColliderShape a, RigidBody ba, ColliderShape b, RigidBody bb)
    {
        RigidBodyShape sa = a, sb = b;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    /// <summary>New solid contacts, from the arbiters alive after the step (one per collider pair).</summary>
    private void FindContactPairs()
    {
        var next = _contactPairsNext;
        next.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body is null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // An arbiter can exist with no contact point in use. Its pair then drops out of
                // the set, and touching again raises a new event.
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_shapesById.TryGetValue(data.Key.Key1, out var s1) || !_shapesById.TryGetValue(data.Key.Key2, out var s2)) continue;
                long key = PairKey(s1.Owner.Id, s2.Owner.Id);
                // The same pair can turn up again through its other body or through another
                // arbiter; the first one found supplies the event.
                if (next.ContainsKey(key)) continue;
                // Recorded before the check for old pairs, because a lasting contact left out here
                // would look new on the next run.
                next[key] = new Pair(s1.Owner, s2.Owner);
                if (_contactPairs.ContainsKey(key)) continue;
                AddCollisionEvent(arbiter, ref data, s1, s2);
            }
        }
        (_contactPairs, _contactPairsNext) = (next, _contactPairs);
    }

    private void AddCollisionEvent(Arbiter arbiter, ref ContactData data, ColliderShape s1, ColliderShape s2)
    {
        ref var contact = ref data.Contact0;
        uint mask = data.UsageMask;
        // Takes the lowest-numbered contact in use. The caller has checked that at least one bit
        // is set, so the last branch needs no test.
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) contact = ref data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) contact = ref data.Contact2;
            else contact = ref data.Contact3;
        }
        var body1 = arbiter.Body1;
        var point = body1.Position.ToNumerics() + contact.RelativePosition1.ToNumerics();
        // Jitter's normal points from the first body toward the second.
        var normal = contact.Normal.ToNumerics();
        var first = s1;
        var second = s2;
        // The order of the shape keys need not match the order of the bodies, while the normal and
        // the contact offset go by body.
        if (s1.RigidBody != body1) (first, second) = (s2, s1);
        var v1 = VelocityBefore(first.Owner);
        var v2 = VelocityBefore(second.Owner);
        // Event A = second (the normal points toward it), B = first.
        _events.Add(new PhysicsEvent(EventKind.CollisionEnter, second.Owner, first.Owner, point, normal, v2 - v1));
    }

    /// <summary>
    /// Static colliders, and those whose body has no Jitter body, count as standing still.
    /// </summary>
    private static Vector3 VelocityBefore(Collider c) => c.Owner is { Body: not null } rb ? rb.VelocityBeforeStep : Vector3.Zero;

    /// <summary>Calls the listeners through the scene's exception policy, without allocating for triggers.</summary>
    private sealed class Dispatcher
    {
        private readonly Scene _scene;
        private readonly Action _triggerEnter;
        private readonly Action _triggerExit;
        private readonly Action _collisionEnter;
        /// <summary>
        /// These fields carry the arguments for the cached delegates, so they must be set just
        /// before each SafeInvoke.
        /// </summary>
        private ITriggerListener? _trigger;
        private ICollisionListener? _collision;
        private Collider? _other;
        private Collision? _contact;

        public Dispatcher(Scene scene)
        {
            _scene = scene;
            _triggerEnter = () => _trigger!.OnTriggerEnter(_other!);
            _triggerExit = () => _trigger!.OnTriggerExit(_other!);
            _collisionEnter = () => _collision!.OnCollisionEnter(_contact!);
        }

        public void Run(List<PhysicsEvent> events)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Deliver(e.Kind, e.A, e.B, e.Point, e.Normal, e.RelativeVelocity);
                // B sees the mirror image: if A falls onto B with normal (0, 1, 0) and velocity
                // (0, -5, 0), B gets (0, -1, 0) and (0, 5, 0).
                Deliver(e.Kind, e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity);
            }
            // Dropped so that the dispatcher does not keep colliders and listeners alive between
            // runs.
            _trigger = null;
            _collision = null;
            _other = null;
            _contact = null;
        }

        private void Deliver(EventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
        {
            var obj = self.GameObject;
            DeliverTo(obj, kind, self, other, point, normal, relativeVelocity);
            var bodyObj = self.Owner?.GameObject;
            // A collider on a child object also reports to its body's object; when both are the
            // same object, it is told once.
            if (bodyObj is not null && bodyObj != obj) DeliverTo(bodyObj, kind, self, other, point, normal, relativeVelocity);
        }

        private void DeliverTo(SceneObject obj, EventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                // Checked right before each call, so a component disabled by an earlier listener
                // is passed over.
                if (!comp.IsActiveAndEnabled) continue;
                if (kind == EventKind.CollisionEnter)
                {
                    if (comp is not ICollisionListener cl) continue;
                    _collision = cl;
                    // Each listener gets its own instance, so one that keeps it will not see it
                    // change.
                    _contact = new Collision(self, other, point, normal, relativeVelocity);
                    _scene.SafeInvoke(_collisionEnter, "ICollisionListener.OnCollisionEnter");
                }
                else
                {
                    if (comp is not ITriggerListener tl) continue;
                    _trigger = tl;
                    _other = other;
                    _scene.SafeInvoke(kind == EventKind.TriggerEnter ? _triggerEnter : _triggerExit,
                        kind == EventKind.TriggerEnter ? "ITriggerListener.OnTriggerEnter" : "ITriggerListener.OnTriggerExit");
                }
            }
        }
    }
}
