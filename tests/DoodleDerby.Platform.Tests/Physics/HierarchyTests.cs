/*
 * Checks that physics bodies follow edits to the object tree and its components: reparenting, late
 * colliders, a disabled body, scale and child moves. Each test builds its own scene, steps it so
 * the first layout reaches the simulation, makes its edit, then reads the outcome through
 * transforms, AttachedRigidbody and downward rays. Some checks come straight after the edit with
 * no step between, so queries and attachment must not wait for the next step.
 */
using System.Numerics;
using static DoodleDerby.Platform.Tests.PhysicsFixtures;

namespace DoodleDerby.Platform.Tests;

public class HierarchyTests
{
    [Fact]
    public void A_part_reparented_off_a_carrier_becomes_its_own_falling_body()
    {
        var scene = TestScene.Create();
        var physics = scene.Physics();
        var holder = scene.CreateObject("BrokenParts");
        var carrier = Body(scene, "Carrier", new Vector3(0, 5, 0), kinematic: true);
        carrier.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        // The part starts at world y = 5 + 1 = 6. It has neither collider nor body yet, so the
        // carrier is the one rigidbody counted below.
        var part = scene.CreateObject("Part", carrier, new Vector3(0, 1, 0));
        part.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        scene.StepSeconds(0.1f);
        Assert.Equal(1, physics.RigidbodyCount);

        // Knock the part off the way the game does: re-parent, then a hull, then a body and an impulse.
        part.SetParent(holder);
        var hull = part.AddComponent<MeshCollider>();
        hull.SetConvexPoints(CubePoints(0.5f));
        var rb = part.AddComponent<Rigidbody>();
        rb.Mass = 1.5f;
        rb.AddForce(new Vector3(0, 6, -5), ForceMode.Impulse);

        // Impulse over mass gives (0, 6, -5) / 1.5 = (0, 4, -3.33), readable before any step. The
        // hull was added before the body and must already be attached to it.
        AssertNear(new Vector3(0, 4, -10f / 3f), rb.Velocity, 1e-3f);
        Assert.Same(rb, hull.AttachedRigidbody);
        Assert.Equal(2, physics.RigidbodyCount);

        scene.StepSeconds(1.5f);
        Assert.True(part.Transform.Position.Y < 3f, $"the part should have fallen, at {part.Transform.Position}");
        Assert.True(part.Transform.Position.Z < -3f);
        AssertNear(new Vector3(0, 5, 0), carrier.Transform.Position, 1e-4f);
        // Its scale went with it: a half-size hull.
        Assert.True(physics.Raycast(part.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(part, hit.GameObject);
        // The points reach 0.5 from the centre and the kept 0.5 scale halves that to 0.25, so a
        // ray from 5 above travels 4.75.
        AssertNear(4.75f, hit.Distance, 0.02f);
    }

    [Fact]
    public void A_collider_moved_under_another_body_joins_its_compound()
    {
        var scene = TestScene.Create();
        var physics = scene.Physics();
        var a = Body(scene, "A", new Vector3(-5, 0, 0), gravity: false);
        var b = Body(scene, "B", new Vector3(5, 0, 0), gravity: false);
        var piece = scene.CreateObject("Piece", a);
        var box = piece.AddComponent<BoxCollider>();
        scene.StepSeconds(0.05f);
        Assert.Same(a.GetComponent<Rigidbody>(), box.AttachedRigidbody);

        // With worldPositionStays off the piece keeps its zero local offset, so it jumps from A at
        // x = -5 to B at x = 5.
        piece.SetParent(b, worldPositionStays: false);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 1, 0);
        scene.StepSeconds(0.5f);

        Assert.Same(b.GetComponent<Rigidbody>(), box.AttachedRigidbody);
        Assert.True(physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(piece, hit.GameObject);
        AssertNear(b.Transform.Position.Y, piece.Transform.Position.Y, 1e-4f);
        // A has no collider of its own, so once the piece has left nothing may remain at x = -5.
        Assert.False(physics.Raycast(new Vector3(-5, 10, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_collider_added_to_a_body_after_it_started_extends_the_body()
    {
        var scene = TestScene.Create();
        Ground(scene);
        var cart = Body(scene, "Cart", new Vector3(0, 3, 0));
        cart.AddComponent<SphereCollider>();
        scene.StepSeconds(0.1f);

        // The box reaches 1 + 0.5 = 1.5 below the cart's centre, which is the rest height expected
        // at the end.
        var bumper = scene.CreateObject("Bumper", cart, new Vector3(0, -1f, 0));
        bumper.AddComponent<BoxCollider>();
        scene.StepSeconds(3f);

        // The bumper now carries the cart: it rests on it, one unit higher than the ball alone would.
        AssertNear(1.5f, cart.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Disabling_the_rigidbody_leaves_its_colliders_static()
    {
        var scene = TestScene.Create();
        var obj = Body(scene, "Crate", new Vector3(0, 3, 0));
        var box = obj.AddComponent<BoxCollider>();
        scene.StepSeconds(0.2f);
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.Enabled = false;
        // Read after the body is disabled and compared exactly later, so even a tiny further fall
        // fails the test.
        var at = obj.Transform.Position;
        scene.StepSeconds(0.5f);

        Assert.Equal(at, obj.Transform.Position);
        // The collider stays in the world without a body: rays still hit it, but it reports no
        // attached rigidbody.
        Assert.Null(box.AttachedRigidbody);
        Assert.True(scene.Physics().Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(obj, hit.GameObject);
    }

    [Fact]
    public void A_body_shrunk_to_nothing_stops_colliding_and_comes_back_when_it_grows()
    {
        var scene = TestScene.Create();
        var physics = scene.Physics();
        var obj = Body(scene, "Part", Vector3.Zero, gravity: false);
        obj.AddComponent<BoxCollider>();
        scene.StepSeconds(0.05f);

        obj.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        // No step runs between the scale edit and this ray, so the query must see the new size
        // itself: the top is at 0.25 and 10 - 0.25 = 9.75.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        AssertNear(9.75f, hit.Distance, 1e-3f);

        obj.Transform.LocalScale = Vector3.Zero;
        scene.StepSeconds(0.05f);
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));

        // Growing back from zero must restore the shape without a step, with the top at 0.5 again.
        obj.Transform.LocalScale = Vector3.One;
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        AssertNear(9.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void Moving_a_child_collider_of_a_simulated_body_moves_that_part_of_the_compound()
    {
        var scene = TestScene.Create();
        var physics = scene.Physics();
        var cart = Body(scene, "Cart", Vector3.Zero, gravity: false);
        cart.AddComponent<SphereCollider>();
        var arm = scene.CreateObject("Arm", cart, new Vector3(1.5f, 0, 0));
        arm.AddComponent<BoxCollider>();
        scene.StepSeconds(0.2f); // a few write-backs of the cart must not hide the next edit

        // The arm's box moves from x 1..2 to x 3.5..4.5. The cart's sphere only reaches x = 0.5,
        // so a ray at x = 1.5 hits nothing unless the old placement lingers.
        arm.Transform.LocalPosition = new Vector3(4, 0, 0);
        scene.StepSeconds(0.1f);

        Assert.True(physics.Raycast(new Vector3(4, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(arm, hit.GameObject);
        Assert.False(physics.Raycast(new Vector3(1.5f, 10, 0), -Vector3.UnitY, out _));
        AssertNear(Vector3.Zero, cart.Transform.Position, 1e-3f);
    }
}
