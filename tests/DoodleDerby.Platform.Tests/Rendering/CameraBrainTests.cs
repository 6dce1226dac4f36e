/*
 * Checks how a camera brain picks one virtual camera by priority and carries its pose and lens
 * over to the scene's main camera, by a cut or by an eased blend. A test builds a Rig, adds
 * virtual cameras to it, and then advances the scene. Changes to priority, enabling or blend time
 * are made between calls to Scene.Step, and their effect is read from the brain and from rig.Main
 * after the next step. Because of that, the number of steps decides how far a blend has come.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests.Rendering;

public class CameraBrainTests
{
    /// <summary>
    /// Ten steps make one second, the blend time used below, so i steps after a blend starts its
    /// time is i * 0.1.
    /// </summary>
    private const float Dt = 0.1f;

    private sealed class Rig
    {
        public readonly Scene Scene = TestScene.Create();
        public readonly Camera Main;
        public readonly CameraBrain Brain;

        public Rig()
        {
            var cam = Scene.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            Main = cam.AddComponent<Camera>();
            Brain = Scene.CameraBrain();
        }

        /// <summary>
        /// The component is enabled when it is added, so the order of Add calls settles ties in
        /// priority. No step runs in here, so the brain first sees the camera with its pose and
        /// lens filled in.
        /// </summary>
        public VirtualCamera Add(string name, int priority, Vector3 position, float fov = 60f)
        {
            var v = Scene.CreateObject(name).AddComponent<VirtualCamera>();
            v.Priority = priority;
            v.Transform.Position = position;
            v.Lens.FieldOfView = fov;
            return v;
        }
    }

    /// <summary>
    /// Camera c ties with a at priority 10 but was enabled later, so it wins. Taking out c and then
    /// a hands the view back down to a and then b.
    /// </summary>
    [Fact]
    public void The_highest_priority_wins_and_ties_go_to_the_latest_enabled()
    {
        var rig = new Rig();
        var a = rig.Add("a", 10, new Vector3(1f, 0f, 0f));
        var b = rig.Add("b", 5, new Vector3(2f, 0f, 0f));
        rig.Scene.Step(1, Dt);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(1f, 0f, 0f), rig.Main.Transform.Position); // the first live camera is a cut

        var c = rig.Add("c", 10, new Vector3(3f, 0f, 0f));
        // Without a blend the view reaches the new camera within one step, so the position can be
        // compared exactly at the end.
        rig.Brain.DefaultBlendTime = 0f;
        rig.Scene.Step(1, Dt);
        Assert.Same(c, rig.Brain.ActiveVirtualCamera);

        // Deactivating the object and disabling the component, as done for a below, both take a
        // camera out of the choice.
        c.GameObject.SetActive(false);
        rig.Scene.Step(1, Dt);
        Assert.Same(a, rig.Brain.ActiveVirtualCamera);
        a.Enabled = false;
        rig.Scene.Step(1, Dt);
        Assert.Same(b, rig.Brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Main.Transform.Position);
    }

    [Fact]
    public void A_zero_blend_time_cuts_in_the_next_frame()
    {
        var rig = new Rig();
        var a = rig.Add("a", 2, Vector3.Zero, 40f);
        var b = rig.Add("b", 1, new Vector3(0f, 0f, 10f), 70f);
        // A yaw of 90 degrees turns the forward axis from +Z to +X, which is the direction checked
        // at the end.
        b.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        rig.Scene.Step(1, Dt);

        a.Priority = 1;
        b.Priority = 2;
        rig.Brain.DefaultBlendTime = 0f;
        rig.Scene.Step(1, Dt);
        Assert.False(rig.Brain.IsBlending);
        Assert.True(rig.Brain.IsLive(b));
        Assert.False(rig.Brain.IsLive(a));
        Assert.Equal(new Vector3(0f, 0f, 10f), rig.Main.Transform.Position);
        Assert.Equal(70f, rig.Main.FieldOfView);
        CameraTests.AssertNear(Vector3.UnitX, rig.Main.Transform.Forward);
    }

    [Fact]
    public void A_blend_eases_position_and_lens_over_the_default_blend_time()
    {
        var rig = new Rig();
        var a = rig.Add("a", 2, Vector3.Zero, 40f);
        var b = rig.Add("b", 1, new Vector3(10f, 0f, 0f), 80f);
        rig.Scene.Step(1, Dt);

        rig.Brain.DefaultBlendTime = 1f;
        a.Priority = 1;
        b.Priority = 2;
        rig.Scene.Step(1, Dt); // the blend starts from what was on screen
        Assert.True(rig.Brain.IsBlending);
        Assert.True(rig.Brain.IsLive(a) && rig.Brain.IsLive(b)); // both are on screen mid-blend
        Assert.Equal(0f, rig.Main.Transform.Position.X, 4);

        var seen = new List<float>();
        for (int i = 1; i <= 9; i++)
        {
            rig.Scene.Step(1, Dt);
            // The step that started the blend showed time 0, so this one shows i * 0.1. At i = 5
            // the eased value is 0.25 * 2 = 0.5, giving X = 5 and a field of view of 60.
            float t = i * Dt;
            float eased = t * t * (3f - 2f * t);
            Assert.Equal(10f * eased, rig.Main.Transform.Position.X, 2);
            Assert.Equal(40f + 40f * eased, rig.Main.FieldOfView, 2);
            seen.Add(rig.Main.Transform.Position.X);
        }
        // Ease in and out: slower than linear in the first quarter, faster in the middle.
        Assert.True(seen[1] < 2f, "at 20 % of the time a linear blend is at 2");
        // With smoothstep the second step moves from 0.28 to 1.04, and the sixth from 5 to 6.48.
        Assert.True(seen[1] - seen[0] < seen[5] - seen[4]);

        // The tenth step reaches the end only as closely as ten additions of 0.1 do, so one more
        // makes sure the blend is over.
        rig.Scene.Step(2, Dt);
        Assert.False(rig.Brain.IsBlending);
        Assert.False(rig.Brain.IsLive(a));
        Assert.Equal(10f, rig.Main.Transform.Position.X, 4);
        Assert.Equal(80f, rig.Main.FieldOfView, 3);
    }

    [Fact]
    public void An_interrupted_blend_continues_from_the_blended_view_without_a_jump()
    {
        var rig = new Rig();
        var a = rig.Add("a", 3, Vector3.Zero);
        var b = rig.Add("b", 1, new Vector3(10f, 0f, 0f));
        var c = rig.Add("c", 1, new Vector3(0f, 10f, 0f));
        rig.Scene.Step(1, Dt);
        rig.Brain.DefaultBlendTime = 1f;
        b.Priority = 5;
        // The first step starts the blend at time 0 and five more bring it to 0.5, so X is near 5.
        rig.Scene.Step(6, Dt);
        var midway = rig.Main.Transform.Position;
        Assert.InRange(midway.X, 3f, 7f);

        c.Priority = 9;
        rig.Scene.Step(1, Dt);
        // The new blend starts from the mixed view rather than from b's own pose, so its first
        // frame repeats the midway position. Starting from b would jump to X = 10.
        CameraTests.AssertNear(midway, rig.Main.Transform.Position);
        Assert.False(rig.Brain.IsLive(a));
        // Twelve steps outlast the one-second blend.
        rig.Scene.Step(12, Dt);
        CameraTests.AssertNear(new Vector3(0f, 10f, 0f), rig.Main.Transform.Position);
    }

    [Fact]
    public void A_follow_camera_tracks_its_target_with_its_offset_and_passes_its_lens()
    {
        var rig = new Rig();
        rig.Main.Orthographic = true;
        var target = rig.Scene.CreateObject("target");
        var v = rig.Add("follow", 1, Vector3.Zero);
        v.Follow = target.Transform;
        v.LookAt = target.Transform;
        v.FollowOffset = new Vector3(0f, 4f, -10f);
        v.Lens.NearClipPlane = -3f;
        v.Lens.OrthographicSize = 7f;

        target.Transform.Position = new Vector3(5f, 0f, 5f);
        rig.Scene.Step(1, Dt);
        // The offset is added along world axes until OffsetSpace is changed: (5, 0, 5) + (0, 4,
        // -10) = (5, 4, -5). Looking from there at the target gives the direction (0, -4, 10).
        CameraTests.AssertNear(new Vector3(5f, 4f, -5f), rig.Main.Transform.Position);
        CameraTests.AssertNear(Vector3.Normalize(new Vector3(0f, -4f, 10f)), rig.Main.Transform.Forward);
        Assert.Equal(-3f, rig.Main.NearClipPlane);
        Assert.Equal(7f, rig.Main.OrthographicSize);

        v.OffsetSpace = FollowOffsetSpace.Target;
        target.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // the target faces +X: behind it is −X
        rig.Scene.Step(1, Dt);
        // The target's yaw turns the offset (0, 4, -10) into (-10, 4, 0), and adding (5, 0, 5)
        // gives (-5, 4, 5).
        CameraTests.AssertNear(new Vector3(-5f, 4f, 5f), rig.Main.Transform.Position);
    }

    [Fact]
    public void Without_an_enabled_virtual_camera_the_main_camera_is_left_alone()
    {
        var rig = new Rig();
        var v = rig.Add("v", 1, new Vector3(3f, 0f, 0f));
        // The brain drives the camera once first, so the test also shows that it lets go, and does
        // not merely stay idle.
        rig.Scene.Step(1, Dt);
        v.Enabled = false;
        rig.Main.Transform.Position = new Vector3(-1f, -1f, -1f);
        rig.Scene.Step(1, Dt);
        Assert.Null(rig.Brain.ActiveVirtualCamera);
        Assert.False(rig.Brain.IsLive(v));
        Assert.Equal(new Vector3(-1f, -1f, -1f), rig.Main.Transform.Position);
    }

    /// <summary>
    /// Negative and NaN times must act like zero: one step puts the view exactly on b, with no
    /// blend left running.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_blend_time_means_a_cut(float time)
    {
        var rig = new Rig();
        var a = rig.Add("a", 2, Vector3.Zero);
        var b = rig.Add("b", 1, new Vector3(4f, 0f, 0f));
        rig.Scene.Step(1, Dt);
        rig.Brain.DefaultBlendTime = time;
        b.Priority = 3;
        rig.Scene.Step(1, Dt);
        Assert.False(rig.Brain.IsBlending);
        Assert.False(rig.Brain.IsLive(a));
        Assert.Equal(new Vector3(4f, 0f, 0f), rig.Main.Transform.Position);
    }
}
