/*
 * Builds the small scene helpers one at a time through HelpersContent and checks the state each is
 * left in: cameras, finger pointer, tap hint, edge arrow, clouds and speed trail. Each test makes
 * its own scene with MotionGame.New, calls one or two builders and then steps the scene, because
 * several helpers settle only once frames run.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Motion;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class HelpersContentTests
{
    [Fact]
    public void The_camera_helpers_register_and_the_interface_camera_leaves_the_main_camera_main()
    {
        var scene = MotionGame.New();
        var mainObj = scene.CreateObject("Main Camera");
        // The main camera is looked up by this tag, so it must be set for the check that the
        // interface camera has not taken its place.
        mainObj.Tag = Camera.MainCameraTag;
        var main = mainObj.AddComponent<Camera>();
        var vcam = scene.CreateObject("ShowCamera").AddComponent<VirtualCamera>();
        var player = scene.CreateObject("Player", null, new Vector3(0f, 0f, 0f));

        var (pan, ui) = HelpersContent.BuildCameraHelpers(scene, main, vcam, player);
        scene.Step(1);

        Assert.Same(pan, MainCameraController.Instance);
        Assert.Same(ui, UICameraController.Instance);
        Assert.Same(main, scene.MainCamera());
        // An empty culling mask selects no layer, so the interface camera renders no scene objects
        // a second time.
        Assert.Equal(0, ui.Camera!.CullingMask);
        Assert.Equal(-3f, vcam.Lens.NearClipPlane);
    }

    [Fact]
    public void The_finger_pointer_makes_its_canvas_and_follows_the_finger()
    {
        var scene = MotionGame.New();
        // A bare scene has no event centre to pulse the pointer on taps; the pointer says so and follows anyway.
        scene.ExpectLog("no EventCenter");
        var pointer = HelpersContent.BuildFingerPointer(scene, isEnable: true);
        Assert.NotNull(scene.Find(UIFollowMouse.CanvasObjectName)?.GetComponent<Canvas>());

        scene.Input.PointerMove(new Vector2(640f, 160f));
        scene.Step(1);
        // A pointer at x 640 must give 0, so pos is not the raw screen position.
        Assert.Equal(new Vector2(0f, 200f), pointer.pos);

        var hidden = HelpersContent.BuildFingerPointer(scene, isEnable: false);
        Assert.False(hidden.GameObject.ActiveSelf);
        // Inactive canvases are counted too, which shows that the second pointer reused the first
        // one's canvas, even though that pointer itself is switched off.
        Assert.Single(scene.FindComponents<Canvas>(includeInactive: true));
    }

    [Fact]
    public void The_tap_hint_waits_inactive_and_the_arrow_waits_for_a_target()
    {
        var scene = MotionGame.New();
        var root = UiFactory.ScreenCanvas(scene, "UIRoot").GameObject;
        var hint = HelpersContent.BuildTapHint(root, new Vector2(0.5f), Vector2.Zero);
        var arrow = HelpersContent.BuildEdgeArrow(root, null);
        scene.Step(1);

        Assert.False(hint.GameObject.ActiveSelf);
        // Built with a null target, so the arrow must stay uninitialised after a frame and not
        // fail on it.
        Assert.False(arrow.isInit);
        hint.GameObject.SetActive(true);
        // Checked right after activation with no step between, so the hint has to begin from
        // nothing and cannot flash at full size.
        Assert.Equal(Vector3.Zero, hint.Transform.LocalScale);
    }

    [Fact]
    public void Clouds_drift_in_to_their_spots_and_stay()
    {
        var scene = MotionGame.New();
        var clouds = HelpersContent.BuildDriftingClouds(scene, count: 3, drift: 3f);
        // Checked before any step: local zero is each cloud's resting spot, and starting away from
        // it proves that there is a drift to finish.
        Assert.All(clouds, c => Assert.NotEqual(Vector3.Zero, c.Transform.LocalPosition));
        // Six seconds must cover the slowest cloud's drift; the positions are then compared
        // exactly, so a cloud still easing in would fail.
        scene.Seconds(6f);
        Assert.All(clouds, c => Assert.Equal(Vector3.Zero, c.Transform.LocalPosition));
    }

    [Fact]
    public void A_speed_trail_fades_from_its_head()
    {
        var scene = MotionGame.New();
        var carrier = scene.CreateObject("Carrier");
        HelpersContent.AddSpeedTrail(carrier);
        var trail = carrier.GetComponentInChildren<TrailRenderer>()!;
        // Zero is the head of the trail and one its tail, so alpha falls from opaque to fully
        // transparent.
        Assert.Equal(1f, trail.ColorAt(0f).A);
        Assert.Equal(0f, trail.ColorAt(1f).A);
    }
}
