/*
 * Checks the interface parts that run on their own clock or follow a position: the interval Timer,
 * the jumping tap hint, the pointer that follows the finger, the edge arrow and the level clock.
 * Instead of the full game harness, small scenes from MotionGame are filled with just the objects
 * a part needs, and stepped by hand so that times and frames are exact. The builders often keep an
 * object inactive until its components and fields are complete, because activating it is what
 * wakes them. The arrow's geometry helpers are also called directly with plain numbers.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Motion;
using DoodleDerby.UI;
using Timer = DoodleDerby.UI.Timer;

namespace DoodleDerby.Tests.UI;

public class TimerAndPointerTests
{
    /// <summary>
    /// Builds a running endless timer whose callback notes the frame number of each event. The
    /// delay is set before a frame is stepped, so it holds from the first count on. The frame limit
    /// is raised because a clock that cut long frames short would spoil the 5 s case.
    /// </summary>
    private static (Scene scene, Timer timer, List<int> fired) NewTimer(float interval, float delay = 0f)
    {
        var scene = MotionGame.New();
        scene.Clock.MaxDeltaTime = 10f; // long frames on purpose
        var timer = scene.CreateObject("Timer").AddComponent<Timer>();
        var fired = new List<int>();
        timer.Set(true, interval, () => fired.Add((int)scene.Clock.FrameCount));
        timer.delay = delay;
        return (scene, timer, fired);
    }

    /// <summary>
    /// Returns the numbers of the frames it ran, so a test can turn an absolute frame number into a
    /// position within the run. Step with a float runs one frame of that length; Step with an int,
    /// used further down, runs that many frames.
    /// </summary>
    private static List<int> Run(Scene scene, float frameTime, int frames)
    {
        int first = (int)scene.Clock.FrameCount;
        for (int i = 0; i < frames; i++) scene.Step(frameTime);
        return Enumerable.Range(first + 1, frames).ToList();
    }

    /// <summary>
    /// With 0.4 s frames the third frame reaches 1.2 s and fires, and counting starts again from 0,
    /// not from the 0.2 s left over, so the next event comes at frame 6; a kept remainder would
    /// bring it at frame 5. With a 3 s delay and 0.5 s frames the first event comes at frame 6,
    /// when the delay itself has passed, and not an interval later.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.25f, 12, new[] { 4, 8, 12 })]
    [InlineData(1f, 0f, 5f, 3, new[] { 1, 2, 3 })] // one long frame: one event, not five
    [InlineData(1f, 3f, 0.5f, 10, new[] { 6, 8, 10 })] // nothing before 3 s, then every second
    [InlineData(1f, 0f, 0.4f, 10, new[] { 3, 6, 9 })] // due an interval after the frame that fired: lag adds up
    public void Events_fire_at_the_first_frame_that_reaches_the_delay_and_the_interval(
        float interval, float delay, float frameTime, int frames, int[] expectedFrames)
    {
        var (scene, _, fired) = NewTimer(interval, delay);
        var frameNumbers = Run(scene, frameTime, frames);
        // Frame numbers become positions counted from 1. An event outside the run would give
        // IndexOf -1 and so position 0, which matches no expected value.
        Assert.Equal(expectedFrames, fired.Select(f => frameNumbers.IndexOf(f) + 1));
    }

    [Fact]
    public void A_counted_timer_completes_after_its_last_event_and_restart_counts_from_zero()
    {
        var scene = MotionGame.New();
        var timer = scene.CreateObject("Timer").AddComponent<Timer>();
        var journal = new List<string>();
        timer.Set(0.5f, 3, () => journal.Add("tick"), () => journal.Add("done"));

        // 3 s would hold six intervals of 0.5 s, so only the count of 3 can end the ticks.
        scene.StepSeconds(3f);
        Assert.Equal(new[] { "tick", "tick", "tick", "done" }, journal);
        Assert.False(timer.isEnabled);

        timer.Restart();
        // Just over one interval: one more tick joins the four earlier entries, and the count is
        // 1, not 4.
        scene.StepSeconds(0.55f);
        Assert.Equal(1, timer.currentCount);
        Assert.Equal(5, journal.Count);
    }

    [Fact]
    public void Hand_shake_drops_an_early_request_holds_a_due_event_with_the_clock_stopped_and_fires_on_request()
    {
        var (scene, timer, fired) = NewTimer(1f);
        // This overload turns on the hand shake: a due event waits until IsToInvoke has been
        // called. It replaces the plain endless set-up that NewTimer made.
        timer.Set(1f, true, () => fired.Add((int)scene.Clock.FrameCount));
        timer.ToStart();

        timer.IsToInvoke(); // before anything is due: dropped, and that frame's time not counted
        scene.Step(0.5f);
        Assert.Equal(0f, timer.currentTime);
        Assert.False(timer.isToInvoke);

        scene.Step(0.5f);
        scene.Step(0.5f); // 1 s counted: the event is due and waits
        Assert.True(timer.isCanToInvoke);
        Assert.Empty(fired);
        scene.Step(0.5f);
        scene.Step(0.5f);
        Assert.Equal(1f, timer.currentTime); // no time counted while waiting
        Assert.Empty(fired);

        // Now the event is due and the request is present, so it fires in the next frame. Both
        // flags are cleared, which means that the next event needs a new request.
        timer.IsToInvoke();
        scene.Step(0.5f);
        Assert.Single(fired);
        Assert.False(timer.isCanToInvoke);
        Assert.False(timer.isToInvoke);
    }

    [Fact]
    public void An_endless_timer_at_the_largest_count_starts_counting_again_and_keeps_firing()
    {
        var (scene, timer, fired) = NewTimer(0.25f);
        // One event below the largest int: the next one would bring the count to int.MaxValue, and
        // one more would overflow. The count goes to 0 instead, and the event after that makes it
        // 1.
        timer.currentCount = int.MaxValue - 1;
        scene.Step(0.25f);
        Assert.Single(fired);
        Assert.Equal(0, timer.currentCount);
        Assert.Equal(0f, timer.currentTime);
        scene.Step(0.25f);
        Assert.Equal(2, fired.Count);
        Assert.Equal(1, timer.currentCount);
    }

    [Fact]
    public void Stop_keeps_the_counted_time_and_a_disabled_component_does_not_count()
    {
        // The interval is far longer than the test, so no event resets the time while it is being
        // compared.
        var (scene, timer, _) = NewTimer(10f);
        scene.Step(0.5f);
        timer.Stop();
        scene.Step(0.5f);
        Assert.Equal(0.5f, timer.currentTime);
        // ToStart goes on from the stopped time instead of clearing it. Of the four half-second
        // frames only the first and the last count, which gives 1 s.
        timer.ToStart();
        timer.Enabled = false;
        scene.Step(0.5f);
        Assert.Equal(0.5f, timer.currentTime);
        timer.Enabled = true;
        scene.Step(0.5f);
        Assert.Equal(1f, timer.currentTime);
    }

    [Fact]
    public void The_tap_hint_pops_in_then_jiggles_at_the_end_of_the_pop_in_and_every_two_seconds()
    {
        var scene = MotionGame.New();
        var hint = scene.CreateObject("TapHint");
        // Inactive while the component is added, so that the later activation is the one that
        // starts the pop-in.
        hint.SetActive(false);
        var jump = hint.AddComponent<UIJumpCtrl>();

        hint.SetActive(true);
        Assert.Equal(2f, jump.interval);
        Assert.Equal(Vector3.Zero, hint.Transform.LocalScale);
        scene.Seconds(0.25f);
        float mid = hint.Transform.LocalScale.X;
        // The range is wide on purpose: it only shows that the scale is on its way, without fixing
        // the curve.
        Assert.InRange(mid, 0.3f, 1.2f);

        // Sampled just after each jiggle should start, and once it has settled.
        var jiggling = new[] { 0.6f, 2.1f, 4.1f, 6.1f };
        var settled = new[] { 1.9f, 3.9f, 5.9f };
        // The two lists are walked in time order because the clock only runs forward. Contains may
        // compare floats exactly here, as each value is taken unchanged from one of the arrays.
        foreach (float at in jiggling.Concat(settled).Order())
        {
            // Seconds takes a length of time, so the time already passed is taken off to land on
            // the sample point.
            scene.Seconds(at - scene.Clock.Time);
            bool moving = Math.Abs(hint.Transform.LocalScale.Y - 1f) > 1e-3f;
            Assert.True(moving == jiggling.Contains(at), $"at {at} s the hint should {(jiggling.Contains(at) ? "jiggle" : "rest")}");
            bool hopping = hint.Transform.LocalPosition.Length() > 1e-3f; // the hop ends where it began
            Assert.Equal(jiggling.Contains(at), hopping);
        }

        hint.SetActive(false);
        hint.SetActive(true);
        Assert.Equal(Vector3.Zero, hint.Transform.LocalScale); // pops in again
        // The last sample was at 6.1 s, shortly after a jiggle, so a time of zero shows that
        // hiding and showing restarts the interval too.
        Assert.Equal(0f, jump.currentTime);
    }

    // ---- pointers ---------------------------------------------------------------------------------

    private static Scene NewUiGame(out EventCenter events)
    {
        var scene = MotionGame.New();
        var root = scene.CreateObject("FuncManager");
        // The root stays inactive until the event centre hangs below it, so the manager wakes with
        // its child in place.
        root.SetActive(false);
        root.AddComponent<FuncManager>();
        events = root.CreateChild("EventCenter").AddComponent<EventCenter>();
        root.SetActive(true);
        return scene;
    }

    /// <summary>
    /// Places the pointer under a canvas with the name the pointer class publishes. The pointer
    /// object is activated last because isEnable and offest must be set by the time it wakes: with
    /// isEnable false it switches itself off at that moment.
    /// </summary>
    private static UIFollowMouse NewPointer(Scene scene, RenderMode mode, bool isEnable = true)
    {
        var canvasObj = scene.CreateObject(UIFollowMouse.CanvasObjectName);
        canvasObj.AddComponent<Canvas>().RenderMode = mode;
        var pointerObj = canvasObj.CreateChild("Finger");
        pointerObj.SetActive(false);
        pointerObj.AddComponent<RectTransform>();
        var pointer = pointerObj.AddComponent<UIFollowMouse>();
        pointer.isEnable = isEnable;
        pointer.offest = new Vector3(0.5f, 0.5f, 0f);
        pointerObj.SetActive(true);
        return pointer;
    }

    /// <summary>
    /// A missing key and a null delegate both count as zero. The second matters because removing
    /// the last handler from a delegate leaves null, not an empty list.
    /// </summary>
    private static int Listeners(EventCenter events) =>
        events.eventDic.TryGetValue(EventCode.OnClickScreen, out var list) ? list?.GetInvocationList().Length ?? 0 : 0;

    [Fact]
    public void The_pointer_listens_to_screen_clicks_only_while_enabled_and_hides_itself_when_switched_off()
    {
        var scene = NewUiGame(out var events);
        var on = NewPointer(scene, RenderMode.ScreenSpaceOverlay);
        Assert.Equal(1, Listeners(events));
        on.Enabled = false;
        Assert.Equal(0, Listeners(events));
        on.Enabled = true;
        Assert.Equal(1, Listeners(events));

        var off = NewPointer(scene, RenderMode.ScreenSpaceOverlay, isEnable: false);
        Assert.False(off.GameObject.ActiveSelf);
        // The one listener is still the first pointer's; the one switched off has added none.
        Assert.Equal(1, Listeners(events));
    }

    [Fact]
    public void The_pointer_follows_the_finger_on_a_screen_canvas()
    {
        var scene = NewUiGame(out _);
        var pointer = NewPointer(scene, RenderMode.ScreenSpaceCamera);
        scene.Input.PointerMove(new Vector2(740f, 310f)); // 100 right of and 50 above the centre
        scene.Step(1);
        // The screen is 1280 by 720 with its centre at (640, 360). Input y grows downwards and
        // canvas y upwards, so 740 - 640 = 100 and 360 - 310 = 50.
        Assert.Equal(new Vector2(100f, 50f), pointer.pos);
        Assert.Equal(new Vector2(100f, 50f), pointer.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void On_a_world_canvas_the_pointer_holds_its_place_and_says_so_every_frame()
    {
        var scene = NewUiGame(out _);
        var pointer = NewPointer(scene, RenderMode.WorldSpace);
        scene.Input.PointerMove(new Vector2(740f, 310f));
        scene.Step(3);
        // On a world canvas the pointer position is not converted at all, so pos keeps its
        // starting value and each of the three frames writes its own log line.
        Assert.Equal(Vector2.Zero, pointer.pos);
        Assert.Equal(3, scene.Log.Lines.Count(l => l.Text == "请选择正确的相机模式!"));
    }

    [Fact]
    public void A_second_tap_restarts_the_pulse_from_the_start_scale_and_the_pointer_never_outgrows_it()
    {
        var scene = NewUiGame(out var events);
        var pointer = NewPointer(scene, RenderMode.ScreenSpaceOverlay);
        scene.Step(1);
        var start = pointer.startScale;
        // The pulse grows by offest, so this is the largest scale allowed, however the taps
        // overlap.
        var peak = start + pointer.offest;

        events.EventTrigger(EventCode.OnClickScreen);
        float largest = 0f;
        for (int i = 0; i < 3; i++) { scene.Step(1); largest = Math.Max(largest, pointer.Transform.LocalScale.X); }
        Assert.True(pointer.Transform.LocalScale.X > start.X);

        // Comes while the first pulse is still growing. If the new one began at the current scale
        // it would end above the peak, so the scale has to be back at the start before the call
        // returns.
        pointer.OnClick();
        Assert.Equal(start, pointer.Transform.LocalScale);
        // Twelve frames are enough for the second pulse to grow and shrink back. The largest scale
        // is kept across both pulses, so an overshoot in either one is caught.
        for (int i = 0; i < 12; i++) { scene.Step(1); largest = Math.Max(largest, pointer.Transform.LocalScale.X); }

        Assert.True(largest <= peak.X + 1e-4f, $"grew to {largest}");
        Assert.True(largest > peak.X - 0.05f);
        Assert.Equal(start, pointer.Transform.LocalScale);
    }

    // ---- edge arrow ---------------------------------------------------------------------------

    private sealed record Arrow(Scene Scene, UIArrow Component, SceneObject Player, SceneObject Target, Camera Main);

    /// <summary>
    /// Builds what the arrow needs before its first frame: a main camera found by tag and standing
    /// 10 units back, a UI camera, and an interface root that wakes with both canvas and manager
    /// present. The player is set before Init and stays at the origin, which is the middle of the
    /// view. Init is called once here, so the first four corner points are already in the list.
    /// </summary>
    private static Arrow NewArrow(Vector3 targetPos)
    {
        var scene = MotionGame.New();
        var main = scene.CreateObject("Main Camera", null, new Vector3(0f, 0f, -10f));
        main.Tag = Camera.MainCameraTag;
        var mainCam = main.AddComponent<Camera>();
        scene.CreateObject("UICamera").AddComponent<Camera>().GameObject.AddComponent<UICameraController>();

        var root = scene.CreateObject("UIRoot");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        root.AddComponent<UIManager>();
        root.SetActive(true);
        var arrowObj = root.CreateChild("Arrow");
        arrowObj.AddComponent<RectTransform>();
        arrowObj.AddComponent<Image>();
        var arrow = arrowObj.AddComponent<UIArrow>();
        var player = scene.CreateObject("Player");
        arrow.player = player;
        var target = scene.CreateObject("Target", null, targetPos);
        arrow.Init(target.Transform);
        return new Arrow(scene, arrow, player, target, mainCam);
    }

    [Fact]
    public void The_arrow_sits_on_a_target_that_is_on_the_screen()
    {
        var a = NewArrow(new Vector3(2f, 1f, 0f));
        a.Scene.ExpectLog("no restart button set"); // the bare interface root wakes without one
        a.Scene.Step(1);
        var screen = a.Main.WorldToScreenPoint(a.Target.Transform.Position);
        // Screen points count from the top left with y downwards, and the anchored position from
        // the centre with y upwards, hence the half sizes 640 and 360 and the turned sign of y.
        var expected = new Vector2(screen.X - 640f, 360f - screen.Y);
        var placed = a.Component.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.True(Vector2.Distance(expected, placed) < 1e-2f, $"{placed} vs {expected}");
    }

    [Fact]
    public void For_a_target_beyond_the_right_edge_the_arrow_sits_on_that_edge_and_points_right()
    {
        var a = NewArrow(new Vector3(100f, 0f, 0f));
        a.Scene.ExpectLog("no restart button set"); // the bare interface root wakes without one
        a.Scene.Step(1);
        var placed = a.Component.GetComponent<RectTransform>()!.AnchoredPosition;
        // The player is at the centre of the view and the target straight to the right, so the
        // line between them leaves the screen at half its width, at height 0.
        Assert.Equal(640f, placed.X, 2);
        Assert.Equal(0f, placed.Y, 2);
        // The arrow picture points down when it is not rotated, so the turned down direction shows
        // where it points. A quarter turn takes (0, -1) to (1, 0).
        var down = Vector3.Transform(new Vector3(0f, -1f, 0f), a.Component.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, down) < 1e-4f, $"points along {down}");
    }

    [Fact]
    public void Every_init_appends_four_corners_and_the_arrow_is_inert_before_the_first()
    {
        var scene = MotionGame.New();
        var obj = scene.CreateObject("Arrow");
        obj.AddComponent<RectTransform>().AnchoredPosition = new Vector2(7f, 7f);
        var arrow = obj.AddComponent<UIArrow>();
        // Init has not been called, so the frames must leave the position set above alone.
        scene.Step(2);
        Assert.False(arrow.isInit);
        Assert.Equal(new Vector2(7f, 7f), obj.GetComponent<RectTransform>()!.AnchoredPosition);

        var a = NewArrow(Vector3.Zero);
        a.Component.Init(a.Target.Transform);
        // Four corners from NewArrow and four from this call. The points are added and not
        // replaced, so the second set begins at index 4 with the lower left corner and has the
        // upper right one at index 6.
        Assert.Equal(8, a.Component.points.Count);
        Assert.Equal(new Vector3(-640f, -360f, 0f), a.Component.points[4]);
        Assert.Equal(new Vector3(640f, 360f, 0f), a.Component.points[6]);
    }

    [Fact]
    public void A_point_behind_the_camera_is_projected_as_if_just_in_front_of_it()
    {
        var scene = MotionGame.New();
        var cam = scene.CreateObject("Cam").AddComponent<Camera>();
        // The camera is at the origin looking along +z, so z = -10 lies behind it. The depth is
        // replaced by 0.1 while x and y are kept, which is why the point straight in front with
        // the same x and y gives the same result. Points already ahead are projected unchanged.
        var behind = UIArrow.WorldToScreenPointProjected(cam, new Vector3(1f, 0.5f, -10f));
        var front = cam.WorldToScreenPoint(new Vector3(1f, 0.5f, 0.1f));
        Assert.Equal(front.X, behind.X, 1);
        Assert.Equal(front.Y, behind.Y, 1);
        Assert.Equal(0.1f, behind.Z, 4);
        var ahead = new Vector3(1f, 0.5f, 4f);
        Assert.Equal(cam.WorldToScreenPoint(ahead), UIArrow.WorldToScreenPointProjected(cam, ahead));
    }

    /// <summary>
    /// Only a true crossing counts. In "crossing off centre" c and d lie at y = -1 and 1, on either
    /// side of ab, and a and b at x = 0 and 4, on either side of x = 3. In "touching at an end" c
    /// lies on the line through a and b, so it is on neither side. In the last case the lines meet
    /// at (3, 0), but a and b are both left of it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool, Vector3> SegmentCases => new()
    {
        { "crossing", new(0, 0, 0), new(2, 2, 0), new(0, 2, 0), new(2, 0, 0), true, new(1, 1, 0) },
        { "crossing off centre", new(0, 0, 0), new(4, 0, 0), new(3, -1, 0), new(3, 1, 0), true, new(3, 0, 0) },
        { "z is ignored", new(0, 0, 5), new(2, 2, -5), new(0, 2, 1), new(2, 0, 9), true, new(1, 1, 0) },
        { "touching at an end", new(0, 0, 0), new(2, 0, 0), new(2, 0, 0), new(2, 2, 0), false, default },
        { "parallel", new(0, 0, 0), new(2, 0, 0), new(0, 1, 0), new(2, 1, 0), false, default },
        { "collinear and overlapping", new(0, 0, 0), new(2, 0, 0), new(1, 0, 0), new(3, 0, 0), false, default },
        { "lines cross beyond the segments", new(0, 0, 0), new(1, 0, 0), new(3, -1, 0), new(3, 1, 0), false, default },
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void Segments_cross_only_when_each_separates_the_ends_of_the_other(
        string name, Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool crosses, Vector3 at)
    {
        // A value that none of the cases can produce: finding it unchanged shows that the ref
        // argument is written only when the segments cross.
        var found = new Vector3(-9f);
        Assert.Equal(crosses, UIArrow.SegmentsInterPoint(a, b, c, d, ref found));
        if (crosses) Assert.True(Vector3.Distance(at, found) < 1e-5f, $"{name}: {found}");
        else Assert.Equal(new Vector3(-9f), found);
    }

    /// <summary>
    /// The result is ax * by - ay * bx, so parallel vectors give 0: 2 * 6 - 3 * 4. The z values of
    /// 9 and -9 are there to show that they play no part.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 0f, -1f)]
    [InlineData(2f, 3f, 4f, 6f, 0f)]
    public void Cross_is_the_two_dimensional_cross_product(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, UIArrow.Cross(new Vector3(ax, ay, 9f), new Vector3(bx, by, -9f)));

    [Fact]
    public void The_level_clock_counts_into_its_labels_and_allocates_nothing_while_it_runs()
    {
        var scene = MotionGame.New();
        var clock = scene.CreateObject("Clock").AddComponent<M_Timer>();
        clock.minuteText = scene.CreateObject("Minutes").AddComponent<Text>();
        clock.secondText = scene.CreateObject("Seconds").AddComponent<Text>();
        scene.Step(1);
        clock.IsTimer = true;
        // Also warms the path up, so first-use costs are paid before the measuring starts.
        scene.StepSeconds(1.5f);
        Assert.Equal(("00", "01"), (clock.minuteText.Content, clock.secondText.Content));

        // Each pass turns a label at least once: a second ticks over in every one.
        long bytes = DoodleDerby.Testing.SteadyAllocations.Measure(() => scene.StepSeconds(1.1f));
        // Measure returns the least of up to three passes and stops at the first that allocates
        // nothing. Turning a label must therefore not build a new string.
        Assert.Equal(0, bytes);

        // The passes before add only a few seconds, so the minute is still 0. From 59.5 the clock
        // reaches 60.1, which carries into the minute and leaves 0.1, shown as "00".
        clock.second = 59.5f;
        scene.StepSeconds(0.6f);
        Assert.Equal(("01", "00"), (clock.minuteText.Content, clock.secondText.Content));
    }
}
