/*
 * Checks a camera's mapping between world, viewport and screen, its projection matrix, its picking
 * rays, the choice of the main camera, and field of view tweens. Most expected numbers are worked
 * out by hand from the 200 by 100 screen and the lens that MakeCamera sets up. Other tests compare
 * two routes to the same answer, such as a point projected to the screen and back, or the matrix
 * against the point functions. AssertNear does the vector comparisons and is shared with
 * CameraBrainTests.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The expected points below rest on these numbers. The aspect is 2 and the screen centre is
    /// (100, 50). With a 90 degree vertical angle the view at depth d reaches d up and 2d sideways,
    /// while the orthographic view reaches 4 up and 8 sideways at every depth.
    /// </summary>
    private static Camera MakeCamera(Scene scene, bool ortho, Vector3 position, Vector3 euler)
    {
        scene.Screen.Set(200, 100);
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 90f;
        cam.OrthographicSize = 4f;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Fact]
    public void Known_points_land_where_a_90_degree_lens_puts_them()
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, false, Vector3.Zero, Vector3.Zero); // aspect 2

        AssertNear(new Vector3(100f, 50f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)));
        // At depth 10 the half width is 20, so X = 20 lies on the right edge, pixel 200.
        AssertNear(new Vector3(200f, 50f, 10f), cam.WorldToScreenPoint(new Vector3(20f, 0f, 10f))); // +X is right
        AssertNear(new Vector3(100f, 0f, 10f), cam.WorldToScreenPoint(new Vector3(0f, 10f, 10f)));  // +Y is the top row
        // At depth 5 the view reaches 10 sideways and 5 down, so this is the lower left corner.
        // The third component is the depth in front of the camera.
        AssertNear(new Vector3(0f, 100f, 5f), cam.WorldToScreenPoint(new Vector3(-10f, -5f, 5f)));
        // Viewport Y runs upward from 0 to 1 while screen Y runs downward, so the top row reads 1
        // here and 0 above.
        AssertNear(new Vector3(0.5f, 1f, 10f), cam.WorldToViewportPoint(new Vector3(0f, 10f, 10f)));
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 20f, 135f, 10f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 35f, -60f, 5f)]
    public void Screen_centre_looks_down_the_view_axis(bool ortho, float ex, float ey, float ez)
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, ortho, new Vector3(1f, 2f, 3f), new Vector3(ex, ey, ez));
        var ray = cam.ScreenPointToRay(new Vector2(100f, 50f));
        AssertNear(cam.Transform.Forward, ray.Direction);
        // The ray starts on the near plane, on the axis.
        AssertNear(cam.Transform.Position + cam.Transform.Forward * cam.EffectiveNear, ray.Origin);
        AssertNear(new Vector3(100f, 50f, 7f), cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f));
    }

    [Theory]
    // A 90 degree lens made for 2:1: at 2:1 and wider the vertical angle holds; narrower, the
    // width of the 2:1 view holds and the vertical angle opens up.
    [InlineData(200, 100, 10f, 20f)]
    [InlineData(300, 100, 10f, 30f)]
    [InlineData(100, 100, 20f, 20f)]
    [InlineData(150, 200, 20f * 200f / 150f, 20f)]
    public void A_reference_aspect_keeps_the_width_of_the_view_on_narrow_screens(int width, int height, float halfHeightAt10, float halfWidthAt10)
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, false, Vector3.Zero, Vector3.Zero);
        cam.ReferenceAspect = 2f;
        // MakeCamera has already set 200 by 100, so the size under test must be set after it. On
        // 150 by 200 the half width at depth 10 stays 20, and the half height becomes 20 * 200 /
        // 150, about 26.7.
        scene.Screen.Set(width, height);

        // The corner of the view at depth 10 lands on the corner pixel, and the ray through that
        // pixel goes back to it: picking stays consistent with what is drawn.
        var corner = new Vector3(halfWidthAt10, halfHeightAt10, 10f);
        AssertNear(new Vector3(width, 0f, 10f), cam.WorldToScreenPoint(corner), 1e-3f);
        // The matrix must widen in the same way as the point functions: a corner of the view has
        // clip X and Y equal to W.
        var clip = Vector4.Transform(new Vector4(corner, 1f), cam.ProjectionMatrix);
        Assert.Equal(1f, clip.X / clip.W, 4);
        Assert.Equal(1f, clip.Y / clip.W, 4);
        var ray = cam.ScreenPointToRay(new Vector2(width, 0f));
        AssertNear(Vector3.Normalize(corner), Vector3.Normalize(ray.Direction), 1e-4f);
        // A half height of 10 at depth 10 gives 90 degrees, and one of 20 gives about 126.9.
        Assert.Equal(2f * MathF.Atan(halfHeightAt10 / 10f) * 180f / MathF.PI, cam.EffectiveFieldOfView, 3);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 20f, 135f, 10f)]
    [InlineData(true, 35f, -60f, 5f)]
    public void World_to_screen_and_back_round_trips(bool ortho, float ex, float ey, float ez)
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, ortho, new Vector3(-2f, 1f, 4f), new Vector3(ex, ey, ez));
        // A fixed seed repeats the same points on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            // Points in front of the camera, on and off screen.
            var local = new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 6f - 3f, 1f + random.NextSingle() * 20f);
            // The local Z, between 1 and 21, is the distance along the view axis and so the depth
            // expected from the screen point.
            var world = cam.Transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            Assert.Equal(local.Z, screen.Z, 3);
            AssertNear(world, cam.ScreenToWorldPoint(screen), 1e-3f);

            // The pointer ray through that pixel passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toPoint = world - ray.Origin;
            // This is the point on the ray nearest to the world point. The dot product gives a
            // distance only because the direction has unit length. Orthographic rays start at
            // different origins, so the check measures from the ray's own origin.
            var closest = ray.Origin + ray.Direction * Vector3.Dot(toPoint, ray.Direction);
            AssertNear(world, closest, 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_matrix_agrees_with_the_point_projection(bool ortho)
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, ortho, new Vector3(0.5f, 1f, -2f), new Vector3(10f, 30f, 0f));
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 50f;
        var vp = cam.ViewProjectionMatrix;
        // The three depths are one inside the range, one on the near plane and one on the far
        // plane.
        foreach (var local in new[] { new Vector3(1f, -1f, 3f), new Vector3(-2f, 0.5f, 0.5f), new Vector3(0f, 0f, 50f) })
        {
            var world = cam.Transform.TransformPoint(local);
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var viewport = cam.WorldToViewportPoint(world);
            Assert.Equal(viewport.X * 2f - 1f, ndc.X, 3);
            Assert.Equal(viewport.Y * 2f - 1f, ndc.Y, 3);
            // Clip depth runs from -1 at the near plane to 1 at the far plane, unlike the 0 to 1
            // of the projection helpers in System.Numerics.
            if (local.Z == 0.5f) Assert.Equal(-1f, ndc.Z, 3);
            if (local.Z == 50f) Assert.Equal(1f, ndc.Z, 3);
        }
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_rays_are_parallel()
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, true, Vector3.Zero, Vector3.Zero);
        AssertNear(new Vector3(100f, 0f, 3f), cam.WorldToScreenPoint(new Vector3(0f, 4f, 3f)));
        AssertNear(new Vector3(200f, 50f, 9f), cam.WorldToScreenPoint(new Vector3(8f, 0f, 9f)));
        // The pixel is far from the centre, where a perspective ray would lean away from +Z.
        AssertNear(Vector3.UnitZ, cam.ScreenPointToRay(new Vector2(10f, 90f)).Direction);
    }

    [Fact]
    public void Aspect_follows_the_screen_or_the_render_target()
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, false, Vector3.Zero, Vector3.Zero);
        Assert.Equal(2f, cam.Aspect);
        scene.Screen.Set(300, 300);
        Assert.Equal(1f, cam.Aspect);
        // With aspect 1 the half width at depth 10 is 10, so X = 10 is the right edge. The new
        // screen size takes effect without touching the camera.
        AssertNear(new Vector3(300f, 150f, 10f), cam.WorldToScreenPoint(new Vector3(10f, 0f, 10f)));
        // A render target takes over from the screen: 64 / 16 = 4.
        cam.TargetTexture = new RenderTarget(64, 16);
        Assert.Equal(4f, cam.Aspect);
    }

    [Fact]
    public void A_negative_near_plane_is_kept_for_orthographic_and_clamped_for_perspective()
    {
        var scene = TestScene.Create();
        var cam = MakeCamera(scene, true, Vector3.Zero, Vector3.Zero);
        cam.NearClipPlane = -3f;
        Assert.Equal(-3f, cam.EffectiveNear);
        // An orthographic view may begin behind the camera, so the ray starts at Z = -3.
        Assert.Equal(-3f, cam.ScreenPointToRay(new Vector2(100f, 50f)).Origin.Z, 4);
        cam.Orthographic = false;
        // A perspective divide needs a near plane in front of the eye, so the same setting is
        // raised to 0.01 once the mode changes.
        Assert.Equal(0.01f, cam.EffectiveNear);
        Assert.True(float.IsFinite(cam.ProjectionMatrix.M33));
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_lowest_depth()
    {
        var scene = TestScene.Create();
        Assert.Null(scene.MainCamera());
        var ui = scene.CreateObject("ui").AddComponent<Camera>();
        ui.Depth = 5;
        var world = scene.CreateObject("world").AddComponent<Camera>();
        world.Depth = 1;
        Assert.Same(world, scene.MainCamera());

        var tagged = scene.CreateObject("main");
        tagged.Tag = Camera.MainCameraTag;
        var main = tagged.AddComponent<Camera>();
        // The highest depth of the three would lose on depth alone, so winning here shows that the
        // tag comes first.
        main.Depth = 9;
        Assert.Same(main, scene.MainCamera());

        // Inactive objects and disabled components drop out, and the choice falls back to depth:
        // first world at 1, then ui at 5.
        tagged.SetActive(false);
        Assert.Same(world, scene.MainCamera());
        world.Enabled = false;
        Assert.Same(ui, scene.MainCamera());
    }

    [Fact]
    public void Ray_plane_intersection_misses_parallel_and_behind_planes()
    {
        // The direction has length 2 and the constructor normalises it, so the distance to the
        // plane Y = 0 comes out as 5 rather than 2.5.
        var ray = new Ray(new Vector3(0f, 5f, 0f), new Vector3(0f, -2f, 0f));
        Assert.Equal(Vector3.UnitY * -1f, ray.Direction);
        Assert.True(ray.IntersectHorizontal(1f, out var hit));
        AssertNear(new Vector3(0f, 1f, 0f), hit);
        Assert.True(ray.IntersectPlane(new Plane(Vector3.UnitY, 0f), out float d));
        Assert.Equal(5f, d, 4);
        // The ray starts at Y = 5 and goes down, so a plane at Y = 8 lies behind it. The next ray
        // runs level and never meets its plane.
        Assert.False(ray.IntersectHorizontal(8f, out _));
        Assert.False(new Ray(Vector3.Zero, Vector3.UnitX).IntersectHorizontal(-1f, out _));
    }

    [Fact]
    public void Field_of_view_zooms_on_cameras_and_lenses_within_the_cameras_limits()
    {
        // Apart: a live virtual camera would drive the real one's lens.
        var scene = new Scene(1) { RethrowCallbackExceptions = true };
        var rig = new Scene(1) { RethrowCallbackExceptions = true };
        var camera = scene.CreateObject("cam").AddComponent<Camera>();
        var vcam = rig.CreateObject("vcam").AddComponent<VirtualCamera>();
        camera.FieldOfView = 60f;
        vcam.Lens.FieldOfView = 60f;
        // Halfway, the linear tween asks for 60 + 440 / 2 = 280, far above the camera's limit of
        // 179. The lens tween below reaches 50 at that time.
        camera.DOFieldOfView(500f, 1f).SetEase(Ease.Linear);
        vcam.DOFieldOfView(40f, 1f).SetEase(Ease.Linear);
        scene.Step(5, 0.1f);
        rig.Step(5, 0.1f);
        Assert.Equal(50f, vcam.Lens.FieldOfView, 3);
        Assert.Equal(179f, camera.FieldOfView); // past the camera's own limit halfway, and held there
        // The count is the number of tweens ended. After that the lens must stay at 50 through
        // five more steps.
        Assert.Equal(1, vcam.DOKill());
        scene.Step(5, 0.1f);
        rig.Step(5, 0.1f);
        Assert.Equal(50f, vcam.Lens.FieldOfView, 3);
        Assert.Equal(179f, camera.FieldOfView);
    }

    /// <summary>
    /// The tolerance grows with the expected vector's length, because float error does too, but
    /// does not shrink below length 1. For (200, 50, 10) it allows about 0.2. A NaN distance fails
    /// the comparison and so fails the test.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
