/*
 * Checks which contacts the physics reports, to whom and how often. Tests place bodies and trigger
 * volumes, step the scene for a number of seconds and read what the ContactRecorder on each side
 * collected: Entered and Exited for triggers, Collisions for solid contacts. Objects are moved
 * either by setting their transform or by velocity and gravity. The last test adds a listener that
 * throws, to show that the others still get their call.
 */
using System.Numerics;
using static DoodleDerby.Platform.Tests.PhysicsFixtures;

namespace DoodleDerby.Platform.Tests;

public class ContactTests
{
    /// <summary>
    /// Kinematic adds a Rigidbody that is moved through its transform; Static has a collider and no
    /// Rigidbody.
    /// </summary>
    public enum Mover { Kinematic, Static }

    /// <summary>
    /// Builds a box with a recorder on the same object, so the contacts of either side can be read
    /// separately.
    /// </summary>
    private static SceneObject Volume(Scene scene, string name, Vector3 position, Mover mover, bool trigger)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        if (mover == Mover.Kinematic) obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<BoxCollider>().IsTrigger = trigger;
        obj.AddComponent<ContactRecorder>();
        return obj;
    }

    [Theory]
    [InlineData(Mover.Kinematic, Mover.Kinematic, false)]
    [InlineData(Mover.Kinematic, Mover.Static, false)]
    [InlineData(Mover.Static, Mover.Static, false)]
    [InlineData(Mover.Kinematic, Mover.Kinematic, true)]  // both volumes are triggers
    public void A_trigger_begin_between_transform_moved_objects_is_reported_once_per_overlap(Mover a, Mover b, bool bothTriggers)
    {
        var scene = TestScene.Create();
        // The player is a trigger in every case, while the enemy is one just in the last: one
        // trigger in the pair is enough.
        var player = Volume(scene, "Player", Vector3.Zero, a, trigger: true);
        player.Tag = "Player";
        var enemy = Volume(scene, "Enemy", new Vector3(5, 0, 0), b, trigger: bothTriggers);
        enemy.Tag = "Enemy";
        var pr = player.GetComponent<ContactRecorder>()!;
        var er = enemy.GetComponent<ContactRecorder>()!;

        scene.StepSeconds(0.2f);
        Assert.Empty(pr.Entered);

        // Moved by its transform, with no velocity, to 0.8 units from the player, where the boxes
        // overlap.
        enemy.Transform.Position = new Vector3(0.8f, 0, 0);
        // Long enough for many steps, so a contact reported again on each step would fail the
        // single entry below.
        scene.StepSeconds(0.5f);
        Assert.Single(pr.Entered);
        Assert.Equal("Enemy", pr.Entered[0].GameObject.Tag);
        Assert.Single(er.Entered);
        // A listener receives the collider of the other side, not its own.
        Assert.Same(player.GetComponent<BoxCollider>(), er.Entered[0]);
        Assert.Empty(pr.Exited);

        enemy.Transform.Position = new Vector3(3f, 0, 0);
        scene.StepSeconds(0.1f);
        Assert.Single(pr.Exited);
        Assert.Single(er.Exited);

        // Overlaps again from the other side. After an exit this is a new contact, so the counts
        // go to two.
        enemy.Transform.Position = new Vector3(-0.5f, 0.2f, 0);
        scene.StepSeconds(0.1f);
        Assert.Equal(2, pr.Entered.Count);
        Assert.Equal(2, er.Entered.Count);
    }

    [Fact]
    public void Trigger_calls_reach_the_rigidbody_object_when_the_volume_is_a_child()
    {
        var scene = TestScene.Create();
        var carrier = Body(scene, "Carrier", Vector3.Zero, kinematic: true);
        var onRoot = carrier.AddComponent<ContactRecorder>();
        // The volume ends up at z = 1, 0.8 from the wall at 1.8. The carrier has no collider of
        // its own, so what it hears must come from the child's.
        var volume = scene.CreateObject("Volume", carrier, new Vector3(0, 0, 1));
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        var onVolume = volume.AddComponent<ContactRecorder>();
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 1.8f);
        wall.AddComponent<BoxCollider>();

        scene.StepSeconds(0.1f);

        Assert.Single(onRoot.Entered);
        Assert.Single(onVolume.Entered);
        Assert.Same(wall, onRoot.Entered[0].GameObject);
    }

    [Fact]
    public void A_trigger_never_pushes_a_dynamic_body()
    {
        var scene = TestScene.Create();
        var zone = scene.CreateObject("Zone");
        // Reaches from y = -2 to 2, so the ball starting at 3 has to fall through its whole
        // height.
        zone.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var rec = zone.AddComponent<ContactRecorder>();
        var ball = Body(scene, "Ball", new Vector3(0, 3, 0));
        ball.AddComponent<SphereCollider>();

        scene.StepSeconds(1f);

        // A solid box would have held the ball above y = 2.
        Assert.True(ball.Transform.Position.Y < -1f, "the ball should fall through the trigger");
        Assert.Single(rec.Entered);
    }

    [Fact]
    public void Collision_enter_between_dynamic_bodies_is_reported_once_with_point_normal_and_relative_velocity()
    {
        var scene = TestScene.Create();
        // Without gravity the two bodies meet on the x axis with the speeds set below.
        var left = Body(scene, "Left", new Vector3(-2, 0, 0), gravity: false);
        left.AddComponent<SphereCollider>();
        var right = Body(scene, "Right", new Vector3(2, 0, 0), gravity: false);
        right.AddComponent<SphereCollider>();
        var lr = left.AddComponent<ContactRecorder>();
        var rr = right.AddComponent<ContactRecorder>();
        left.GetComponent<Rigidbody>()!.Velocity = new Vector3(2, 0, 0);
        right.GetComponent<Rigidbody>()!.Velocity = new Vector3(-2, 0, 0);

        // The centres start 4 apart, touch at 1 apart and close at 4 units per second, so they
        // meet after about 0.75 s. The rest of the time would reveal repeated reports.
        scene.StepSeconds(1.5f);

        var hit = Assert.Single(lr.Collisions);
        Assert.Single(rr.Collisions);
        Assert.Same(right.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Same(right.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Same(left.GetComponent<SphereCollider>(), hit.ThisCollider);
        // The normal points from the other body towards the one that is told, so the two sides get
        // opposite signs.
        AssertNear(-Vector3.UnitX, hit.Normal, 1e-2f);
        AssertNear(Vector3.UnitX, rr.Collisions[0].Normal, 1e-2f);
        // Own velocity minus the other's, taken from before the impact: 2 - (-2) = 4 for the left
        // body.
        AssertNear(new Vector3(4, 0, 0), hit.RelativeVelocity, 0.1f);
        Assert.True(MathF.Abs(hit.Point.X) < 0.2f, $"contact point {hit.Point}");
        // Without bounciness they stop where they touch (centres one unit apart) instead of passing through.
        Assert.True(left.Transform.Position.X < -0.45f && right.Transform.Position.X > 0.45f, $"left {left.Transform.Position}, right {right.Transform.Position}");
        // A solid contact must not also arrive as a trigger call.
        Assert.Empty(lr.Entered);
    }

    [Fact]
    public void A_body_landing_on_the_ground_reports_one_collision_with_an_upward_normal()
    {
        var scene = TestScene.Create();
        var ground = Ground(scene);
        var groundRec = ground.AddComponent<ContactRecorder>();
        var ball = Body(scene, "Ball", new Vector3(0, 2, 0));
        ball.AddComponent<SphereCollider>();
        var rec = ball.AddComponent<ContactRecorder>();

        // Leaves time to land and then lie on the ground, which must not count as further
        // collisions.
        scene.StepSeconds(2f);

        var hit = Assert.Single(rec.Collisions);
        Assert.Same(ground, hit.GameObject);
        AssertNear(Vector3.UnitY, hit.Normal, 1e-2f);
        // The ball's downward speed against a ground at rest, so the sign is negative; after the
        // landing it would be near zero.
        Assert.True(hit.RelativeVelocity.Y < -3f, $"relative velocity {hit.RelativeVelocity}");
        AssertNear(0f, hit.Point.Y, 0.05f);
        Assert.Single(groundRec.Collisions);
        AssertNear(-Vector3.UnitY, groundRec.Collisions[0].Normal, 1e-2f);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_hear_of_the_contact()
    {
        var scene = new Scene(1);
        var failures = new List<Exception>();
        // Collects the exceptions that the scene catches from listeners, so the test can count
        // them.
        scene.CallbackFailed += failures.Add;
        var a = Volume(scene, "A", Vector3.Zero, Mover.Kinematic, trigger: true);
        // Sits on the same object as a recorder, so the failure could cut off a neighbour on A as
        // well as the recorder on B.
        a.AddComponent<Thrower>();
        var b = Volume(scene, "B", new Vector3(0.5f, 0, 0), Mover.Kinematic, trigger: false);

        scene.StepSeconds(0.1f);

        // One contact begins, so the throwing listener is called once and not again on later
        // steps.
        Assert.Single(failures);
        Assert.Single(a.GetComponent<ContactRecorder>()!.Entered);
        Assert.Single(b.GetComponent<ContactRecorder>()!.Entered);
    }

    /// <summary>
    /// Fails on enter alone; the empty exit is there because the interface asks for it.
    /// </summary>
    private sealed class Thrower : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("listener failed");
        public void OnTriggerExit(Collider other) { }
    }
}
