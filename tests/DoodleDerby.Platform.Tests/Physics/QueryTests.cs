/*
 * Checks what rays, sphere casts and overlap tests find, and how collider settings and transforms
 * shape the answer. Most tests query a fresh scene without stepping it, so colliders have to be
 * visible to queries as soon as they are added or edited. WallScene supplies the common target, a
 * wall 4 units ahead on its own layer, and the other tests place shapes whose expected distance
 * follows from simple sums. Refused input is checked twice, through the value or result and
 * through the scene's log.
 */
using System.Numerics;
using static DoodleDerby.Platform.Tests.PhysicsFixtures;

namespace DoodleDerby.Platform.Tests;

public class QueryTests
{
    /// <summary>
    /// A layer index, not a mask: queries take 1 &lt;&lt; Ground, which is 8. Inside this class the
    /// name hides the Ground method imported from the fixtures.
    /// </summary>
    private const int Ground = 3;

    /// <summary>A unit box on the ground layer whose near face is 4 units along +Z from the origin.</summary>
    private static (Scene scene, SceneObject wall) WallScene()
    {
        var scene = TestScene.Create();
        var wall = scene.CreateObject("Wall");
        wall.Layer = Ground;
        // The default box is one unit deep, so a centre at 4.5 puts the near face at 4.
        wall.Transform.Position = new Vector3(0, 0, 4.5f);
        wall.AddComponent<BoxCollider>();
        return (scene, wall);
    }

    /// <summary>
    /// The length limit is exclusive: with the face at 4, a limit of 4.01 hits and 4 misses. Zero
    /// and negative lengths return false even with all layers allowed.
    /// </summary>
    [Theory]
    [InlineData(10f, 1 << Ground, true)]
    [InlineData(float.PositiveInfinity, PhysicsWorld.AllLayers, true)]
    [InlineData(10f, 1 << 2, false)]             // other layer only
    [InlineData(10f, ~(1 << Ground), false)]     // every layer but the wall's
    [InlineData(4.01f, 1 << Ground, true)]
    [InlineData(4f, 1 << Ground, false)]         // a hit exactly at the limit does not count
    [InlineData(3.5f, 1 << Ground, false)]
    [InlineData(0f, PhysicsWorld.AllLayers, false)]
    [InlineData(-5f, PhysicsWorld.AllLayers, false)]
    public void Raycast_honours_layer_mask_and_length(float maxDistance, int mask, bool expected)
    {
        var (scene, wall) = WallScene();
        bool hit = scene.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var info, maxDistance, mask);
        Assert.Equal(expected, hit);
        if (!expected) return;
        AssertNear(4f, info.Distance, 1e-4f);
        AssertNear(new Vector3(0, 0, 4), info.Point, 1e-4f);
        AssertNear(-Vector3.UnitZ, info.Normal, 1e-3f);
        Assert.Same(wall, info.GameObject);
        // The wall has a collider but no rigidbody, so a hit on it reports none.
        Assert.Null(info.Rigidbody);
    }

    [Fact]
    public void Raycast_normalises_the_direction()
    {
        var (scene, _) = WallScene();
        // The direction is 25 long, yet the limit and the distance are in world units. Without
        // normalising, the hit would come out as 4 / 25 = 0.16.
        Assert.True(scene.Physics().Raycast(Vector3.Zero, new Vector3(0, 0, 25), out var hit, 4.5f));
        AssertNear(4f, hit.Distance, 1e-4f);
    }

    /// <summary>
    /// None of these directions can be scaled to unit length: one has a NaN, one has zero length
    /// and one is infinite. The query must return false with an empty hit rather than throw.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 1f)]
    public void Raycast_with_a_broken_direction_returns_false_and_warns(float x, float y, float z)
    {
        var (scene, _) = WallScene();
        Assert.False(scene.Physics().Raycast(Vector3.Zero, new Vector3(x, y, z), out var hit));
        Assert.Null(hit.Collider);
        Assert.True(scene.Log.Contains("Physics: ignored Raycast"));
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_are_never_hit()
    {
        var (scene, wall) = WallScene();
        var physics = scene.Physics();
        // Activity and the Enabled flag are each toggled with no step between, so the next ray
        // must already respect the change. The hit in the middle shows that reactivating restores
        // the collider, so the last miss is due to Enabled alone.
        wall.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.SetActive(true);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_leaves_them_out()
    {
        var (scene, wall) = WallScene();
        var physics = scene.Physics();
        wall.GetComponent<BoxCollider>()!.IsTrigger = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The queryTriggers argument applies to this call alone. When it is left out, the world's
        // QueriesHitTriggers setting decides, as the last ray shows.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, queryTriggers: false));
        physics.QueriesHitTriggers = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_passes_on_to_the_next_one()
    {
        var (scene, wall) = WallScene();
        var shell = scene.CreateObject("Shell");
        // The ray starts at the centre of this sphere. Its far side at z = 1 must not count as a
        // hit, or it would hide the wall at 4.
        shell.AddComponent<SphereCollider>().Radius = 1f;
        Assert.True(scene.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.GameObject);
    }

    [Fact]
    public void The_nearest_of_several_shapes_is_reported()
    {
        var (scene, _) = WallScene();
        var near = scene.CreateObject("Near");
        near.Transform.Position = new Vector3(0, 0, 2);
        // The sphere's near side is at 2 - 0.5 = 1.5, in front of the wall's face at 4.
        near.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.True(scene.Physics().Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.GameObject);
        AssertNear(1.5f, hit.Distance, 1e-3f);
    }

    /// <summary>
    /// The distance is 10 minus the box's half extent along the ray. A 4-long box has half extent
    /// 2, giving 8; turned 90 degrees about Y its long side lies on Z, so a ray along X meets the
    /// 0.5 half width and gives 9.5. The last row turns the 6-long Y side onto X: 10 - 3 = 7.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> ScaledBoxes => new()
    {
        // scale, euler degrees, ray direction from far away toward the origin, expected distance from 10 units out
        { new Vector3(4, 1, 1), Vector3.Zero, Vector3.UnitX, 8f },
        { new Vector3(4, 1, 1), new Vector3(0, 90, 0), Vector3.UnitX, 9.5f },
        { new Vector3(4, 1, 1), new Vector3(0, 90, 0), Vector3.UnitZ, 8f },
        { new Vector3(1, 6, 1), new Vector3(0, 0, 90), Vector3.UnitX, 7f },
    };

    [Theory]
    [MemberData(nameof(ScaledBoxes))]
    public void Scale_and_rotation_of_the_transform_shape_a_static_collider(Vector3 scale, Vector3 euler, Vector3 axis, float expected)
    {
        var scene = TestScene.Create();
        var box = scene.CreateObject("Box");
        box.Transform.LocalScale = scale;
        box.Transform.LocalEulerAngles = euler;
        box.AddComponent<BoxCollider>();
        Assert.True(scene.Physics().Raycast(-axis * 10, axis, out var hit));
        AssertNear(expected, hit.Distance, 1e-3f);
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_its_parent()
    {
        var scene = TestScene.Create();
        var parent = scene.CreateObject("Parent");
        var wall = scene.CreateObject("Wall", parent, new Vector3(0, 0, 5));
        // The collider's centre is offset inside the object, so the box sits at 5 + 1 = 6 and its
        // near face at 5.5.
        wall.AddComponent<BoxCollider>().Center = new Vector3(0, 0, 1);
        var physics = scene.Physics();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        AssertNear(5.5f, hit.Distance, 1e-3f);

        // Only the parent moves, and no step runs. The child's collider must follow by the same 2
        // units, to 7.5.
        parent.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        AssertNear(7.5f, hit.Distance, 1e-3f);

        parent.Transform.LocalScale = new Vector3(1, 1, 2); // wall centre at 2 + 10 + 2, half depth 1
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        AssertNear(13f, hit.Distance, 1e-3f);
    }

    /// <summary>
    /// Height is the full length with both end caps: 17 / 2 = 8.5, so the ray stops after 10 - 8.5
    /// = 1.5. Across the other two axes it meets the 0.25 radius and travels 9.75.
    /// </summary>
    [Theory]
    [InlineData(CapsuleDirection.X, 1.5f)]
    [InlineData(CapsuleDirection.Y, 9.75f)]
    [InlineData(CapsuleDirection.Z, 9.75f)]
    public void A_capsule_lies_along_its_direction(CapsuleDirection direction, float expected)
    {
        var scene = TestScene.Create();
        var obj = scene.CreateObject("Capsule");
        var cap = obj.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 17f;
        cap.Direction = direction;
        // Ray along -X from x = 10: the capsule's end cap on that side is 8.5 out along X when it lies along X.
        Assert.True(scene.Physics().Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var hit));
        AssertNear(expected, hit.Distance, 1e-3f);
    }

    [Fact]
    public void SphereCast_and_OverlapSphere_find_shapes_by_layer()
    {
        var (scene, wall) = WallScene();
        var physics = scene.Physics();

        Assert.True(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 10f, 1 << Ground));
        // The distance is how far the sphere's centre travels: it touches the face at 4 when the
        // centre is at 4 - 0.5 = 3.5. That is why a limit of 3 misses below.
        AssertNear(3.5f, hit.Distance, 1e-2f);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-2f);
        Assert.Same(wall, hit.GameObject);
        Assert.False(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3f));
        Assert.False(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 10f, 1 << 5));

        var found = new List<Collider>();
        // From 3.6 the sphere reaches 4.1, just into the wall; from 3.4 it reaches 3.9 and stops
        // short. The same list is passed each time, and the returned count must be for that query
        // alone.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0, 0, 3.6f), 0.5f, found));
        Assert.Same(wall, found[0].GameObject);
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0, 0, 3.4f), 0.5f, found));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0, 0, 3.6f), 0.5f, found, 1 << 5));
    }

    [Fact]
    public void Bad_shape_parameters_are_refused_with_a_warning_and_the_old_value_kept()
    {
        var scene = TestScene.Create();
        var obj = scene.CreateObject("Box");
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, float.NaN, 2);
        Assert.Equal(Vector3.One, box.Size);
        // A negative size is not refused like NaN: its absolute value is stored, and a warning is
        // logged.
        box.Size = new Vector3(-2, 2, 2);
        Assert.Equal(new Vector3(2, 2, 2), box.Size);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = float.PositiveInfinity;
        Assert.Equal(0.5f, sphere.Radius);
        Assert.True(scene.Log.Contains("ignored a non-finite Size.Y"));
        Assert.True(scene.Log.Contains("is negative"));
        Assert.True(scene.Physics().Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The accepted size of 2 puts the box's top at y = 1, so the ray travels 9. The 0.5 sphere
        // lies inside the box and does not change this.
        AssertNear(9f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void Hull_points_make_a_convex_shape_and_broken_point_sets_degrade_gracefully()
    {
        var scene = TestScene.Create();
        var physics = scene.Physics();
        var hull = scene.CreateObject("Hull").AddComponent<MeshCollider>();
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _)); // no points yet: nothing there

        // The NaN point must be dropped and the inner point at y = 0.2 must not alter the hull,
        // leaving the top of the cube at y = 1.
        var points = new List<Vector3>(CubePoints(1f)) { new(float.NaN, 0, 0), new(0, 0.2f, 0) };
        hull.SetConvexPoints(points);
        Assert.True(scene.Log.Contains("dropped 1 non-finite hull point"));
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        AssertNear(9f, hit.Distance, 1e-3f);

        // A flat part (all points in one plane) still collides, as a thin box.
        hull.SetConvexPoints([new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1)]);
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        AssertNear(10f, hit.Distance, 0.01f);
    }
}
