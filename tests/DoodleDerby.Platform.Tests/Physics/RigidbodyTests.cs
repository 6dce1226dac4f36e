/*
 * Checks how rigidbodies move: falling and resting, forces, kinematic motion, teleports,
 * compounds, and entering or leaving the world. Tests create a body through the fixtures, add a
 * collider, set its properties and then advance time, by StepSeconds where a duration is enough or
 * by FixedStep where the number of steps matters. Results are read from the transform, which the
 * simulation writes back to, and from the body's velocity. Tolerances leave room for solver error
 * and damping, while values that must not change at all are compared exactly.
 */
using System.Numerics;
using static DoodleDerby.Platform.Tests.PhysicsFixtures;

namespace DoodleDerby.Platform.Tests;

public class RigidbodyTests
{
    public enum Shape { Box, Sphere, Capsule, Hull }

    /// <summary>
    /// Each case gives a shape one unit tall and centred on the object, so a single rest height of
    /// 0.5 fits them all.
    /// </summary>
    private static void AddShape(SceneObject obj, Shape shape)
    {
        switch (shape)
        {
            case Shape.Box: obj.AddComponent<BoxCollider>(); break;
            case Shape.Sphere: obj.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case Shape.Capsule:
                var cap = obj.AddComponent<CapsuleCollider>();
                cap.Radius = 0.25f;
                cap.Height = 1f;
                break;
            case Shape.Hull: obj.AddComponent<MeshCollider>().SetConvexPoints(CubePoints(0.5f)); break;
        }
    }

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    [InlineData(Shape.Hull)]
    public void A_dropped_body_falls_and_rests_on_a_static_box(Shape shape)
    {
        var scene = TestScene.Create();
        Ground(scene);
        var obj = Body(scene, "Crate", new Vector3(0, 3, 0));
        AddShape(obj, shape);
        var rb = obj.GetComponent<Rigidbody>()!;

        scene.StepSeconds(0.3f);
        // Checked mid-fall, so that a body which merely starts near its rest state or never
        // simulates cannot pass.
        Assert.True(obj.Transform.Position.Y < 2.7f, $"should be falling, at {obj.Transform.Position.Y}");
        Assert.True(rb.Velocity.Y < -1f);

        scene.StepSeconds(2.5f);
        // Every test shape is one unit tall: it rests with its centre half a unit above the ground.
        AssertNear(0.5f, obj.Transform.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Fact]
    public void A_body_without_gravity_floats_and_a_kinematic_one_ignores_gravity_and_forces()
    {
        var scene = TestScene.Create();
        var floating = Body(scene, "Floating", new Vector3(0, 5, 0), gravity: false);
        floating.AddComponent<SphereCollider>();
        var kinematic = Body(scene, "Kinematic", new Vector3(3, 5, 0), kinematic: true);
        kinematic.AddComponent<SphereCollider>();
        var krb = kinematic.GetComponent<Rigidbody>()!;

        scene.StepSeconds(1f);
        // A large impulse on a kinematic body must leave both its position and its velocity
        // unchanged; velocity is compared with exact zero.
        krb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        scene.StepSeconds(1f);

        AssertNear(new Vector3(0, 5, 0), floating.Transform.Position, 1e-3f);
        AssertNear(new Vector3(3, 5, 0), kinematic.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, krb.Velocity);
    }

    /// <summary>
    /// An impulse is divided by mass, so 6 / 1.5 = 4 and -2 / 4 = -0.5. VelocityChange ignores
    /// mass, so a push of 2 on mass 4 still gives 2.
    /// </summary>
    [Theory]
    [InlineData(1f, ForceMode.Impulse, 3f, 3f)]
    [InlineData(1.5f, ForceMode.Impulse, 6f, 4f)]
    [InlineData(4f, ForceMode.Impulse, -2f, -0.5f)]
    [InlineData(4f, ForceMode.VelocityChange, 2f, 2f)]
    public void An_instant_force_changes_velocity_at_once(float mass, ForceMode mode, float push, float expectedDv)
    {
        var scene = TestScene.Create();
        var obj = Body(scene, "Ball", Vector3.Zero, gravity: false);
        obj.AddComponent<SphereCollider>();
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.Mass = mass;
        // With drag left on, the velocity would decay and the position check after the steps would
        // drift.
        rb.Drag = 0;

        // Right after AddComponent, before any step: the dropped-part flow does exactly this.
        rb.AddForce(new Vector3(push, 0, 0), mode);
        AssertNear(new Vector3(expectedDv, 0, 0), rb.Velocity, 1e-4f);

        var physics = scene.Physics();
        // 25 steps of 0.02 make 0.5 seconds, so the body must travel half its speed, for example 2
        // units at speed 4.
        for (int i = 0; i < 25; i++) physics.FixedStep(scene, 0.02f);
        AssertNear(new Vector3(expectedDv, 0, 0), rb.Velocity, 1e-3f);
        AssertNear(expectedDv * 0.5f, obj.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void A_force_acts_over_one_fixed_step()
    {
        var scene = TestScene.Create();
        var obj = Body(scene, "Ball", Vector3.Zero, gravity: false);
        obj.AddComponent<SphereCollider>();
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.Mass = 2f;
        rb.AddForce(new Vector3(0, 0, 10), ForceMode.Force);
        // Unlike an impulse, a continuous force is held until the next step, so velocity is still
        // exactly zero here.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        var physics = scene.Physics();
        physics.FixedStep(scene, 0.02f);
        // Force over mass times step is 10 / 2 * 0.02 = 0.1. The second step must leave it at 0.1,
        // because a force is used up by one step; if it stayed queued the velocity would reach
        // 0.2.
        AssertNear(new Vector3(0, 0, 10f / 2f * 0.02f), rb.Velocity, 1e-4f);
        physics.FixedStep(scene, 0.02f);
        AssertNear(new Vector3(0, 0, 0.1f), rb.Velocity, 1e-4f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_while_a_free_one_turns()
    {
        var scene = TestScene.Create();
        var frozen = Body(scene, "Frozen", new Vector3(-3, 0, 0), gravity: false);
        frozen.AddComponent<BoxCollider>();
        frozen.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeRotation;
        var free = Body(scene, "Free", new Vector3(3, 0, 0), gravity: false);
        free.AddComponent<BoxCollider>();

        // Both bodies get the same spin of 2 radians per second, about 1 radian in half a second,
        // so the constraint is the only difference between them.
        foreach (var obj in new[] { frozen, free })
            obj.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        scene.StepSeconds(0.5f);

        // The dot product is the cosine of half the angle turned, and its sign is dropped because
        // q and -q are the same rotation. Above 0.9999 means under about 1.6 degrees; below 0.99
        // means over about 16.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, frozen.Transform.Rotation)) > 0.9999f,
            $"frozen body turned to {frozen.Transform.EulerAngles}");
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, free.Transform.Rotation)) < 0.99f,
            $"free body did not turn: {free.Transform.EulerAngles}");
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it_and_keeps_its_velocity()
    {
        var scene = TestScene.Create();
        var obj = Body(scene, "Ball", Vector3.Zero, gravity: false);
        obj.AddComponent<SphereCollider>();
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        scene.StepSeconds(0.5f);

        // The jump must not be read as motion: velocity stays at 1, so the next half second ends
        // near 10 + 0.5 on X.
        obj.Transform.Position = new Vector3(10, 10, 10);
        scene.StepSeconds(0.5f);

        AssertNear(new Vector3(10.5f, 10, 10), obj.Transform.Position, 0.05f);
        AssertNear(new Vector3(1, 0, 0), rb.Velocity, 1e-3f);
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_to_the_target_in_one_step_and_pushes_what_is_in_the_way()
    {
        var scene = TestScene.Create();
        var pusher = Body(scene, "Pusher", new Vector3(-2, 0, 0), kinematic: true);
        pusher.AddComponent<BoxCollider>();
        var ball = Body(scene, "Ball", new Vector3(0, 0, 0), gravity: false);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var physics = scene.Physics();

        var prb = pusher.GetComponent<Rigidbody>()!;
        // Each step gets its own target 0.1 further on. The pusher's face starts at -1.5 and the
        // ball's side is at -0.5, so they meet after ten steps and the last five push.
        for (int i = 1; i <= 15; i++)
        {
            prb.MovePosition(new Vector3(-2 + 0.1f * i, 0, 0));
            physics.FixedStep(scene, 0.02f);
        }

        // The pusher's face ends at x = 0, half a unit into where the ball started.
        AssertNear(new Vector3(-0.5f, 0, 0), pusher.Transform.Position, 1e-4f);
        Assert.True(ball.Transform.Position.X > 0.05f, $"the ball was not pushed: {ball.Transform.Position}");
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.X > 0.5f);
    }

    [Fact]
    public void A_compound_of_child_colliders_falls_as_one_body()
    {
        var scene = TestScene.Create();
        Ground(scene);
        // The root has no collider itself; its shape comes entirely from the two children.
        var root = Body(scene, "Cart", new Vector3(0, 2, 0));
        var left = scene.CreateObject("Left", root, new Vector3(-1, 0, 0));
        left.AddComponent<BoxCollider>();
        var right = scene.CreateObject("Right", root, new Vector3(1, 0, 0));
        right.AddComponent<BoxCollider>();

        scene.StepSeconds(2.5f);

        Assert.Same(root.GetComponent<Rigidbody>(), left.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(1, scene.Physics().RigidbodyCount);
        AssertNear(0.5f, left.Transform.Position.Y, 0.03f);
        AssertNear(0.5f, right.Transform.Position.Y, 0.03f);
        // The boxes start 2 apart and must stay so, since they are parts of one rigid body and not
        // two falling separately.
        AssertNear(2f, Vector3.Distance(left.Transform.Position, right.Transform.Position), 1e-3f);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_returns_at_rest_on_enable()
    {
        var scene = TestScene.Create();
        var obj = Body(scene, "Ball", new Vector3(0, 5, 0));
        obj.AddComponent<SphereCollider>();
        var physics = scene.Physics();
        scene.StepSeconds(0.5f);
        Assert.True(physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));

        // Leaving the world takes effect at once: the ray misses and the body count is zero before
        // any step runs.
        obj.SetActive(false);
        var frozenAt = obj.Transform.Position;
        Assert.False(physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
        Assert.Equal(0, physics.BodyCount);
        scene.StepSeconds(0.5f);
        Assert.Equal(frozenAt, obj.Transform.Position);

        obj.SetActive(true);
        var rb = obj.GetComponent<Rigidbody>()!;
        // The ball was falling when it was deactivated, so an exact zero shows that the old
        // velocity is not carried over.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(obj, hit.GameObject);
        scene.StepSeconds(0.2f);
        Assert.True(obj.Transform.Position.Y < frozenAt.Y - 0.1f, "it should fall again");
    }

    [Fact]
    public void A_destroyed_body_and_its_colliders_leave_the_world()
    {
        var scene = TestScene.Create();
        var obj = Body(scene, "Ball", new Vector3(0, 5, 0));
        obj.AddComponent<SphereCollider>();
        scene.CreateObject("Child", obj).AddComponent<BoxCollider>();
        scene.StepSeconds(0.1f);
        Assert.Equal(2, scene.Physics().ColliderCount);

        // Destroying the parent takes the child with it, so both the sphere and the child's box
        // must be gone after the next step.
        scene.Destroy(obj);
        scene.StepSeconds(0.1f);

        Assert.Equal(0, scene.Physics().BodyCount);
        Assert.Equal(0, scene.Physics().ColliderCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_bad_mass_is_refused_with_a_warning(float mass)
    {
        var scene = TestScene.Create();
        var rb = Body(scene, "Ball", Vector3.Zero).GetComponent<Rigidbody>()!;
        // A valid mass is set first, so the check can tell a kept value from a default. NaN needs
        // its own row because it is not caught by a plain "zero or less" comparison.
        rb.Mass = 2f;
        rb.Mass = mass;
        Assert.Equal(2f, rb.Mass);
        Assert.True(scene.Log.Contains("ignored mass"));
    }

    [Fact]
    public void Switching_kinematic_off_lets_gravity_and_a_given_velocity_act()
    {
        var scene = TestScene.Create();
        var obj = Body(scene, "Carrier", new Vector3(0, 5, 0), kinematic: true);
        obj.AddComponent<BoxCollider>();
        var rb = obj.GetComponent<Rigidbody>()!;
        scene.StepSeconds(0.5f);
        AssertNear(5f, obj.Transform.Position.Y, 1e-4f);

        // Kinematic goes off before the velocity is set, so the velocity is given to a dynamic
        // body. Half a second at 2 units per second is about 1 unit on X.
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(2, 0, 0);
        scene.StepSeconds(0.5f);

        Assert.True(obj.Transform.Position.Y < 4f);
        Assert.True(obj.Transform.Position.X > 0.8f);
    }
}
