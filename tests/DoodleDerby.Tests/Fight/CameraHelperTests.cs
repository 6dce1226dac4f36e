/*
 * Tests the camera helpers in small hand-built scenes instead of the whole game. NewPan, NewFollow
 * and NewDrop each build the few objects one group of tests needs, and the first two also step one
 * frame so the components have started before a test acts. Tests then change a target or start a
 * movement, advance scene time and compare positions with values worked out from speeds and
 * distances. Time adds up over the calls within a test, so changing one wait shifts every check
 * after it.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Motion;

namespace DoodleDerby.Tests.Fight;

public class CameraHelperTests
{
    private const float Frame = MotionGame.Frame;

    /// <summary>
    /// Keeps the parts of one pan scene together, so a test can both steer the controller and look
    /// at the rig and the virtual camera.
    /// </summary>
    private sealed record Pan(Scene Scene, MainCameraController Controller, VirtualCamera Vcam, SceneObject Rig);

    private static Pan NewPan()
    {
        var scene = MotionGame.New();
        var player = scene.CreateObject("Player");
        var rig = scene.CreateObject("Rig", null, new Vector3(0f, 5f, -10f));
        var vcam = scene.CreateObject("Vcam").AddComponent<VirtualCamera>();
        // Differs from the 5 expected after a pan, so that later check can only pass if the pan
        // has set the size.
        vcam.Lens.OrthographicSize = 3f;
        var controller = rig.AddComponent<MainCameraController>();
        controller.virtualCamera = vcam;
        controller.player = player;
        scene.Step(1);
        return new Pan(scene, controller, vcam, rig);
    }

    [Fact]
    public void First_frame_gives_the_virtual_camera_the_near_clip_plane()
    {
        var pan = NewPan();
        Assert.Equal(-3f, pan.Vcam.Lens.NearClipPlane);
    }

    [Fact]
    public void Follow_pans_over_rests_half_a_second_pans_back_and_hands_the_rig_back_with_size_5()
    {
        var pan = NewPan();
        var start = pan.Rig.Transform.Position;

        // The point lies 2.6 from the player at the origin, and at 1.3 units a second that takes 2
        // seconds. The rig itself is about 11.5 away from it, which would take far longer. The
        // phases are therefore: out until 2 s, rest until 2.5 s, back until 4.5 s.
        pan.Controller.Follow(new Vector3(2.6f, 0f, 0f));
        Assert.False(pan.Vcam.Enabled);
        Assert.Equal(2f, pan.Controller.CostTime, 4);

        pan.Scene.Seconds(1f);
        Assert.Equal(1.3f, pan.Rig.Transform.Position.X, 2); // linear: half way at half time
        // Now at 2.1 s, just after the arrival and inside the rest.
        pan.Scene.Seconds(1.1f);
        Assert.Equal(2.6f, pan.Rig.Transform.Position.X, 3);
        pan.Scene.Seconds(0.35f); // 2.45 s: still resting at the point
        Assert.Equal(2.6f, pan.Rig.Transform.Position.X, 3);
        Assert.False(pan.Vcam.Enabled);

        pan.Scene.Seconds(1.9f); // 4.35 s: nearly back
        Assert.False(pan.Vcam.Enabled);
        // Now at 4.6 s, just past the end, so the rig must be home and the virtual camera switched
        // on again.
        pan.Scene.Seconds(0.25f);
        Assert.True(Vector3.Distance(start, pan.Rig.Transform.Position) < 1e-3f);
        Assert.True(pan.Vcam.Enabled);
        Assert.Equal(5f, pan.Vcam.Lens.OrthographicSize);
    }

    /// <summary>
    /// Each row spoils one thing and keeps the rest usable, so a failure points to a single check;
    /// the first column only names the row in the message.
    /// </summary>
    public static TheoryData<string, bool, float, float> UnusableFollows => new()
    {
        { "no player", false, 1.3f, 1f },
        { "point not finite", true, 1.3f, float.NaN },
        { "speed zero", true, 0f, 1f },
        { "speed negative", true, -2f, 1f },
    };

    [Theory]
    [MemberData(nameof(UnusableFollows))]
    public void An_unusable_follow_is_logged_and_leaves_the_camera_as_it_was(string why, bool hasPlayer, float speed, float x)
    {
        var pan = NewPan();
        if (!hasPlayer) pan.Controller.player = null;
        pan.Controller.speed = speed;
        var start = pan.Rig.Transform.Position;

        pan.Controller.Follow(new Vector3(x, 0f, 0f));
        // A pan that had started would have moved the rig visibly within this second, so an
        // unchanged position shows that none did.
        pan.Scene.Seconds(1f);

        Assert.True(pan.Vcam.Enabled, why);
        Assert.Equal(start, pan.Rig.Transform.Position);
        Assert.Contains(pan.Scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("MainCameraController.Follow"));
        pan.Scene.ExpectLog("MainCameraController.Follow");
    }

    /// <summary>
    /// The follower starts 10 behind the target and 4 above it, the same offset it is meant to
    /// keep, so the first frame leaves it in place and later movement comes only from what a test
    /// changes.
    /// </summary>
    private static (Scene scene, CameraFollow follow, SceneObject target) NewFollow()
    {
        var scene = MotionGame.New();
        var target = scene.CreateObject("Target");
        var follower = scene.CreateObject("Follower", null, new Vector3(0f, 4f, -10f));
        var follow = follower.AddComponent<CameraFollow>();
        follow.target = target;
        scene.Step(1);
        return (scene, follow, target);
    }

    [Fact]
    public void A_follower_swings_round_behind_a_turned_target_at_100_degrees_a_second()
    {
        var (scene, follow, target) = NewFollow();
        Assert.Equal(new Vector3(0f, 4f, -10f), follow.Transform.Position);
        // The setup assigns only the target, so lootAt must have been filled from it when the
        // component started.
        Assert.Same(target, follow.lootAt);

        // Half a turn at 100 degrees a second takes 1.8 seconds: 90 degrees after 0.9 s, 175 after
        // 1.75 s (10 times the sine of 175 degrees is 0.87) and done by 1.85 s.
        target.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        scene.Seconds(0.9f);
        var halfWay = follow.Transform.Position;
        Assert.Equal(10f, MathF.Abs(halfWay.X), 1); // a quarter turn: beside the target (half a turn has no shorter side)
        Assert.Equal(0f, halfWay.Z, 0);

        scene.Seconds(0.85f); // 1.75 s: not yet behind
        Assert.True(MathF.Abs(follow.Transform.Position.X) > 0.5f); // 175 degrees: still 0.87 to the side
        scene.Seconds(0.1f);
        var behind = follow.Transform.Position;
        Assert.Equal(0f, behind.X, 3);
        Assert.Equal(10f, behind.Z, 3);
        Assert.Equal(4f, behind.Y, 3);
        Assert.Equal(Quaternion.Identity, follow.Transform.Rotation); // placed, never turned
    }

    [Fact]
    public void A_follower_closes_heightDamping_times_the_frame_time_of_the_height_gap_each_frame()
    {
        var (scene, follow, target) = NewFollow();
        target.Transform.Position = new Vector3(0f, 4f, 0f);
        // Raising the target by 4 lifts the wanted height from 4 to 8, so the follower starts 4
        // short.
        float gap = 4f;
        for (int i = 0; i < 5; i++)
        {
            scene.Step(1);
            // With a damping of 4, each frame closes that share of what is left, so the steps get
            // smaller and the height nears 8 without passing it.
            gap *= 1f - 4f * Frame;
            Assert.Equal(8f - gap, follow.Transform.Position.Y, 4);
        }
    }

    [Fact]
    public void A_follower_without_a_target_stays_put()
    {
        var (scene, follow, _) = NewFollow();
        follow.target = null;
        // Moved away from its usual offset, so a follower that still ran without a target would
        // give itself away by moving.
        follow.Transform.Position = new Vector3(3f, 3f, 3f);
        scene.Step(10);
        Assert.Equal(new Vector3(3f, 3f, 3f), follow.Transform.Position);
    }

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding a full turn gives 20. Exactly half a
    /// turn comes out as +180, and 90 to -270 is one whole turn, so 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -270f, 0f)]
    public void DeltaAngle_takes_the_shorter_arc(float from, float to, float expected) =>
        Assert.Equal(expected, CameraFollow.DeltaAngle(from, to), 3);

    [Fact]
    public void A_label_faces_the_way_the_main_camera_faces()
    {
        var scene = MotionGame.New();
        var cam = scene.CreateObject("Main Camera", null, new Vector3(0f, 9f, -15f));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(30f, 20f, 0f);
        // Placed off to the side, so turning towards the camera's position would give a different
        // direction from copying the way it faces.
        var label = scene.CreateObject("Label", null, new Vector3(5f, 0f, 0f)).AddComponent<LookAtCamera>();

        scene.Step(1);

        Assert.True(Vector3.Distance(cam.Transform.Forward, label.Transform.Forward) < 1e-4f);
    }

    private sealed record Drop(Scene Scene, UICameraController Ui, Camera Main, SceneObject Element);

    private static Drop NewDrop()
    {
        var scene = MotionGame.New();
        var main = scene.CreateObject("Main Camera", null, new Vector3(0f, 0f, -10f));
        main.Tag = Camera.MainCameraTag;
        var mainCam = main.AddComponent<Camera>();
        // Set 100 units to the side and orthographic, so the two cameras see the same point at
        // different screen places and a conversion that did nothing would fail.
        var uiObj = scene.CreateObject("UICamera", null, new Vector3(100f, 0f, 0f));
        var uiCam = uiObj.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = 360f;
        uiCam.Depth = 1f;
        var ui = uiObj.AddComponent<UICameraController>();

        var pools = scene.CreateObject("Pools");
        // Switched off while the pool is added, so the manager starts up only when its list is
        // filled.
        pools.SetActive(false);
        pools.AddComponent<LPoolManager>().pools.Add(new Pool { template = new ObjectTemplate("Drop", _ => { }), size = 1 });
        pools.SetActive(true);

        var element = scene.CreateObject("Element", null, new Vector3(150f, 100f, 20f));
        return new Drop(scene, ui, mainCam, element);
    }

    [Fact]
    public void The_two_conversions_land_on_the_same_screen_position_in_the_other_camera()
    {
        var d = NewDrop();
        var uiPoint = new Vector3(130f, -40f, 5f);
        var world = d.Ui.UguiInUICameraToWorldPointInMainCamera(uiPoint);
        var uiScreen = d.Ui.Camera!.WorldToScreenPoint(uiPoint);
        var mainScreen = d.Main.WorldToScreenPoint(world);
        Assert.Equal(uiScreen.X, mainScreen.X, 2);
        Assert.Equal(uiScreen.Y, mainScreen.Y, 2);
        // Converting from the UI puts the world point at depth 1 in front of the main camera,
        // whatever the depth of the UI point.
        Assert.Equal(1f, mainScreen.Z, 4);

        var worldPos = new Vector3(2f, 1f, 6f);
        var back = d.Ui.UguiInUICameraToWorldPointInMainCameraWithOutZ(worldPos);
        var seen = d.Main.WorldToScreenPoint(worldPos);
        var seenByUi = d.Ui.Camera.WorldToScreenPoint(back);
        Assert.Equal(seen.X, seenByUi.X, 2);
        Assert.Equal(seen.Y, seenByUi.Y, 2);
        // This direction keeps the depth: the point at z 6 is 16 in front of the main camera at z
        // -10 and must also be 16 in front of the UI camera.
        Assert.Equal(seen.Z, seenByUi.Z, 3);
    }

    [Fact]
    public void A_drop_without_sideways_offset_flies_straight_to_the_target_and_ends_back_in_its_pool()
    {
        var d = NewDrop();
        var start = d.Ui.UguiInUICameraToWorldPointInMainCameraWithOutZ(d.Element.Transform.Position);
        var target = new Vector3(3f, -2f, 4f);

        d.Ui.DropDownFromUI("Drop", d.Element, target, Vector2.Zero, 1f);
        // Single throws unless exactly one object is active, so this also checks that one call
        // takes one drop from the pool.
        var instance = LPoolManager.GetPool("Drop").queue.Single(o => o.ActiveSelf);
        Assert.Equal(start, instance.Transform.Position);

        var line = Vector3.Normalize(target - start);
        for (int i = 0; i < 5; i++)
        {
            d.Scene.Seconds(0.15f);
            var off = instance.Transform.Position - start;
            // Takes away the part of the movement that runs along the line and leaves the sideways
            // part: an offset of (3, 4) against a line along X leaves (0, 4), which is 4 off
            // course.
            var across = off - Vector3.Dot(off, line) * line;
            Assert.True(across.Length() < 1e-3f, $"off the straight line by {across.Length()}");
        }
        Assert.True(instance.ActiveSelf);

        // The five looks covered 0.75 s of the one-second flight; this brings it to 1.05 s, just
        // past landing.
        d.Scene.Seconds(0.3f);
        Assert.False(instance.ActiveSelf);
        // The position can still be read after the drop has been switched off, so the landing
        // point is checked on the returned object.
        Assert.True(Vector3.Distance(target, instance.Transform.Position) < 1e-3f);
    }
}
