/*
 * Builds the small scenes the physics tests share and compares their results within a tolerance.
 * Tests import the static helpers, place objects with them, step the scene and check positions or
 * distances with AssertNear.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

internal static class PhysicsFixtures
{
    /// <summary>A static 20 x 1 x 20 slab whose top face is at y = 0.</summary>
    public static SceneObject Ground(Scene scene, int layer = 0)
    {
        var ground = scene.CreateObject("Ground");
        ground.Layer = layer;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return ground;
    }

    /// <summary>
    /// Adds no collider: the caller must attach one, on the object or a child, before the body can
    /// touch anything.
    /// </summary>
    public static SceneObject Body(Scene scene, string name, Vector3 position, bool kinematic = false, bool gravity = true)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return obj;
    }

    /// <summary>
    /// The eight corners of a cube centred on the origin; half is half the edge, so 0.5 gives a
    /// unit cube.
    /// </summary>
    public static Vector3[] CubePoints(float half) =>
    [
        new(-half, -half, -half), new(half, -half, -half), new(-half, half, -half), new(half, half, -half),
        new(-half, -half, half), new(half, -half, half), new(-half, half, half), new(half, half, half),
    ];

    /// <summary>
    /// Compares straight-line distance, not each axis, and the limit itself passes. A NaN in either
    /// vector makes the comparison false, so it fails.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }

    public static void AssertNear(float expected, float actual, float tolerance)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }
}

/// <summary>Counts trigger and collision calls on its object.</summary>
internal sealed class ContactRecorder : Component, ITriggerListener, ICollisionListener
{
    /// <summary>
    /// Calls are appended in arrival order, repeats included, and the lists are not cleared between
    /// steps.
    /// </summary>
    public readonly List<Collider> Entered = new();
    public readonly List<Collider> Exited = new();
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Entered.Add(other);
    public void OnTriggerExit(Collider other) => Exited.Add(other);
    public void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}
