/*
 * Checks the animation runtime by building clips and controllers in code, moving time forward and
 * reading back state, pose, events and log lines. Most tests go through Make, which puts an event
 * recorder and an animator on one object. Time then moves in one of two ways: directly through
 * Advance, often split up by Run, or through the scene's own stepping when callbacks, logging or
 * enabling matter. Expected values follow from clip lengths and elapsed seconds, so changing a
 * length or step means working them out again. The solver and curve tests at the end need no
 * scene.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class AnimatorTests
{
    /// <summary>Counts the events it receives by function name, in order.</summary>
    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Invoked after the name is recorded, so a handler that throws still leaves its event in
        /// Calls.
        /// </summary>
        public Action<AnimationEvent>? OnEvent;

        public void OnAnimationEvent(AnimationEvent e)
        {
            Calls.Add(e.FunctionName);
            OnEvent?.Invoke(e);
        }

        public int Count(string name) => Calls.Count(c => c == name);
    }

    /// <summary>
    /// Runs build before adding the components and setting the controller, so children that curves
    /// address by name already exist when the animator first looks for them.
    /// </summary>
    private static (Scene Scene, Animator Animator, EventLog Events) Make(AnimatorController controller, Action<SceneObject>? build = null)
    {
        var scene = TestScene.Create();
        var obj = scene.CreateObject("Figure");
        build?.Invoke(obj);
        var events = obj.AddComponent<EventLog>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (scene, animator, events);
    }

    /// <summary>
    /// Advances by exactly the given total: the last step is cut to what remains, so 3.25 s in
    /// steps of 1 runs as 1, 1, 1, 0.25, and a dt larger than the total becomes a single step. The
    /// 1e-6 margin stops a rounding remainder from adding a tiny extra step.
    /// </summary>
    private static void Run(Animator animator, float seconds, float dt)
    {
        float done = 0f;
        while (done < seconds - 1e-6f)
        {
            float step = Math.Min(dt, seconds - done);
            animator.Advance(step);
            done += step;
        }
    }

    /// <summary>
    /// Events sit at both ends of the clip because those are the edges: the one at 0 must fire
    /// although time starts there, and the one at 1 must fire although the clip ends there.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)] // lands exactly on event times
    [InlineData(5f)]   // one step jumps over the whole clip
    public void A_one_pass_clip_fires_each_event_exactly_once_however_big_the_steps(float dt)
    {
        var clip = new AnimationClip("Tap", 1f);
        clip.AddEvent(new AnimationEvent(0f, "Begin"));
        clip.AddEvent(new AnimationEvent(0.5f, "Middle"));
        clip.AddEvent(new AnimationEvent(1f, "End"));
        var controller = new AnimatorController();
        controller.AddState("Tap", clip);
        var (_, animator, events) = Make(controller);

        // Three seconds is three times the clip's length, so an event that wrongly repeated after
        // the first pass would show up as an extra call.
        Run(animator, 3f, dt);

        Assert.Equal(new[] { "Begin", "Middle", "End" }, events.Calls);
        Assert.Equal(3f, animator.GetCurrentStateInfo().NormalizedTime, 3); // keeps counting past one pass
    }

    /// <summary>
    /// With steps of 1 each step ends exactly on a loop boundary, where the event at 0 could be
    /// missed or fired twice. With 3.25 a single step crosses three boundaries and still has to
    /// deliver all seven events.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(3.25f)]
    public void A_looping_clip_fires_its_events_once_per_loop_also_across_big_steps(float dt)
    {
        var clip = new AnimationClip("Wave", 1f, loop: true);
        clip.AddEvent(new AnimationEvent(0f, "Start"));
        clip.AddEvent(new AnimationEvent(0.5f, "Swing"));
        var controller = new AnimatorController();
        controller.AddState("Wave", clip);
        var (_, animator, events) = Make(controller);

        Run(animator, 3.25f, dt);

        Assert.Equal(4, events.Count("Start")); // 0, 1, 2, 3
        Assert.Equal(3, events.Count("Swing")); // 0.5, 1.5, 2.5
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime % 1f, 3);
    }

    [Fact]
    public void Events_reach_only_receivers_on_the_same_object_with_their_parameters_and_a_throwing_one_is_logged()
    {
        var clip = new AnimationClip("Hit", 0.5f);
        var payload = new object();
        clip.AddEvent(new AnimationEvent(0.2f, "Boom") { StringParameter = "s", IntParameter = 3, FloatParameter = 1.5f, ObjectReferenceParameter = payload });
        var controller = new AnimatorController();
        controller.AddState("Hit", clip);
        var (scene, animator, events) = Make(controller);
        // With rethrowing off, the handler's exception ends up in the scene log, where the last
        // assertion looks for it, and the remaining frames still run.
        scene.RethrowCallbackExceptions = false;
        // This receiver sits one level below the animator's object, so its empty list shows that
        // events are not passed down the hierarchy.
        var child = scene.CreateObject("Child", animator.GameObject).AddComponent<EventLog>();
        AnimationEvent? got = null;
        events.OnEvent = e => { got = e; throw new InvalidOperationException("handler broke"); };

        scene.Step(30);

        // One entry after 30 frames also shows that an event whose handler threw is not sent again
        // on a later frame.
        Assert.Equal(new[] { "Boom" }, events.Calls);
        Assert.Empty(child.Calls);
        Assert.NotNull(got);
        // The test never sets Clip or StateName on the event; they are filled in on the way to the
        // receiver.
        Assert.Equal(("s", 3, 1.5f, "Hit", "Hit"), (got!.StringParameter, got.IntParameter, got.FloatParameter, got.Clip!.Name, got.StateName));
        Assert.Same(payload, got.ObjectReferenceParameter);
        Assert.Contains(scene.Log.Lines, l => l.Text.Contains("handler broke"));
    }

    [Fact]
    public void Events_added_at_run_time_are_copies_inside_the_clip_and_clear_events_removes_them()
    {
        var clip = new AnimationClip("Wave", 1f, loop: true);
        var controller = new AnimatorController();
        controller.AddState("Wave", clip);
        var (scene, animator, events) = Make(controller);

        var e = new AnimationEvent(1f, "AtEnd"); // a time equal to the length is fine
        Assert.True(clip.AddEvent(e));
        e.FunctionName = "Changed";               // the clip kept its own copy
        // The limit is the clip length of 1 s: 1.01 is turned down with a false result and one
        // line in the log passed in, not with an exception.
        Assert.False(clip.AddEvent(new AnimationEvent(1.01f, "TooLate"), scene.Log));
        Assert.Single(scene.Log.Lines);

        // 2.5 s passes the loop ends at 1 and 2, hence two calls. Had the clip kept a reference to
        // e, they would have arrived under the name Changed and this count would be 0.
        Run(animator, 2.5f, 0.1f);
        Assert.Equal(2, events.Count("AtEnd"));
        clip.ClearEvents();
        // Runs on to 4.5 s, past the loop ends at 3 and 4. The total number of calls is compared,
        // so an event of any name would be noticed.
        Run(animator, 2f, 0.1f);
        Assert.Equal(2, events.Calls.Count);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up_and_reset_trigger_clears_it()
    {
        var controller = new AnimatorController();
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var jump = controller.AddState("Jump", new AnimationClip("Jump", 0.5f));
        controller.AddTrigger("Tap");
        // A duration of 0 makes the switch complete within one Advance, so the state can be
        // checked right after it instead of in the middle of a fade.
        idle.AddTransition(jump).If("Tap").WithDuration(0f);
        // Exit time is counted in passes of the clip, not seconds: 1 means the end of Jump's 0.5
        // s, which the 0.6 s run below gets past.
        jump.AddTransition(idle).WithExitTime(1f).WithDuration(0f);
        var (_, animator, _) = Make(controller);

        animator.SetTrigger("Tap");
        animator.Advance(0.01f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Jump"));
        Assert.False(animator.IsTriggerSet("Tap"));

        Run(animator, 0.6f, 0.05f); // exit time back to idle; the used trigger does not bounce it again
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
        animator.Advance(0.1f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        // Both calls come before the next Advance, so the transition check never sees the trigger
        // set.
        animator.SetTrigger("Tap");
        animator.ResetTrigger("Tap");
        animator.Advance(0.1f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));
    }

    /// <summary>
    /// In the last row both conditions hold at once, so it alone fixes the priority: Idle's own
    /// transition to Run would also be allowed, yet the any-state one wins.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, "Run")]
    [InlineData(false, 0f, "Idle")]
    [InlineData(false, 3f, "Fast")]  // a float above its threshold
    [InlineData(true, 3f, "Fast")]   // any-state transitions are checked first
    public void Bool_and_float_conditions_choose_the_transition(bool run, float speed, string expected)
    {
        var controller = new AnimatorController();
        // The three states have no clip; transitions are evaluated all the same.
        var idle = controller.AddState("Idle");
        var runState = controller.AddState("Run");
        var fast = controller.AddState("Fast");
        controller.AddBool("Run").AddFloat("Speed");
        idle.AddTransition(runState).If("Run").WithDuration(0f);
        controller.AddAnyStateTransition(fast).Greater("Speed", 2f).WithDuration(0f);
        var (_, animator, _) = Make(controller);

        animator.SetBool("Run", run);
        animator.SetFloat("Speed", speed);
        animator.Advance(0.02f);

        Assert.Equal(expected, animator.GetCurrentStateInfo().Name);
        // Unlike a trigger, a bool keeps its value after the transition it allowed.
        Assert.Equal(run, animator.GetBool("Run"));
    }

    /// <summary>
    /// Holds the hand's X at 0 in one state and at 10 in the other, so during a blend X divided by
    /// 10 is the weight of Right. Left is added first, which makes it the default state, and its 2
    /// s length sets the scale for fades given as a fraction of the current state.
    /// </summary>
    private static AnimatorController TwoPoses(out AnimationClip a, out AnimationClip b)
    {
        a = new AnimationClip("Left", 2f, loop: true).SetCurve("Hand", AnimatedProperty.PositionX, AnimationCurve.Constant(0f));
        b = new AnimationClip("Right", 1f, loop: true).SetCurve("Hand", AnimatedProperty.PositionX, AnimationCurve.Constant(10f));
        var controller = new AnimatorController();
        controller.AddState("Left", a);
        controller.AddState("Right", b);
        return controller;
    }

    [Fact]
    public void A_cross_fade_blends_the_pose_by_its_progress_and_then_hands_over()
    {
        var controller = TwoPoses(out _, out _);
        var (_, animator, _) = Make(controller, obj => obj.Scene.CreateObject("Hand", obj));
        var hand = animator.GameObject.Find("Hand")!.Transform;

        animator.Advance(0.1f);
        animator.CrossFade("Right", 0.25f); // a quarter of the 2 s current state: 0.5 s
        // 0.125 s of the 0.5 s fade is a progress of 0.25, so X is 0.75 * 0 + 0.25 * 10 = 2.5.
        animator.Advance(0.125f);
        Assert.True(animator.IsInTransition);
        Assert.Equal(0.25f, animator.TransitionProgress, 3);
        Assert.Equal(0.75f, animator.CurrentStateWeight, 3);
        Assert.Equal(2.5f, hand.LocalPosition.X, 3);
        Assert.Equal("Right", animator.GetNextStateInfo().Name);

        animator.Advance(0.25f);
        Assert.Equal(7.5f, hand.LocalPosition.X, 3);
        animator.CrossFadeInFixedTime("Right", 5f); // already heading there: no new fade
        // Only 0.125 s of the first fade is left, so 0.2 s finishes it. Had the call above started
        // a 5 s fade, the animator would still be in transition here.
        animator.Advance(0.2f);
        Assert.False(animator.IsInTransition);
        Assert.Equal("Right", animator.GetCurrentStateInfo().Name);
        Assert.Equal(10f, hand.LocalPosition.X, 3);
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_parameters_and_rest_pose()
    {
        var controller = TwoPoses(out _, out _);
        controller.AddBool("Run", defaultValue: true).AddInt("Step", 2).AddTrigger("Go");
        // The rest X of -3 matches neither curve value, 0 or 10, so finding it again later can
        // only mean the rest pose was restored and not that Left was sampled.
        var (_, animator, _) = Make(controller, obj => obj.Scene.CreateObject("Hand", obj, new Vector3(-3f, 1f, 0f)));
        var hand = animator.GameObject.Find("Hand")!.Transform;

        animator.Play("Right");
        animator.SetBool("Run", false);
        animator.SetInteger("Step", 9);
        animator.SetTrigger("Go");
        animator.Advance(0.3f);
        // Play switches without a fade, so X is fully 10. Y stays at 1 because the curve drives
        // only X.
        Assert.Equal(new Vector3(10f, 1f, 0f), hand.LocalPosition);

        animator.Rebind();

        // No Advance comes between Rebind and these checks: state, parameters and pose must all be
        // back as soon as the call returns.
        Assert.Equal("Left", animator.GetCurrentStateInfo().Name);
        Assert.Equal(0f, animator.GetCurrentStateInfo().NormalizedTime);
        Assert.True(animator.GetBool("Run"));
        Assert.Equal(2, animator.GetInteger("Step"));
        Assert.False(animator.IsTriggerSet("Go"));
        Assert.Equal(new Vector3(-3f, 1f, 0f), hand.LocalPosition);
    }

    [Fact]
    public void Curves_animate_named_children_in_the_scene_frame_and_loop()
    {
        // Curve paths are relative to the animator's object, with a slash between levels, and
        // rotation keys are Euler angles in degrees.
        var bob = new AnimationClip("Bob", 1f, loop: true)
            .SetPositionKeys("Body/Driver", new[] { (0f, new Vector3(0, 1, 0)), (0.5f, new Vector3(0, 1.5f, 0)), (1f, new Vector3(0, 1, 0)) })
            .SetRotationKeys("Body", new[] { (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)) }, linear: true);
        var controller = new AnimatorController();
        controller.AddState("Bob", bob);
        var (scene, animator, _) = Make(controller, obj =>
        {
            var body = obj.Scene.CreateObject("Body", obj);
            obj.Scene.CreateObject("Driver", body);
        });
        var driver = animator.GameObject.Find("Body/Driver")!.Transform;
        var body = animator.GameObject.Find("Body")!.Transform;

        // 1.5 s into a 1 s loop is phase 0.5: the driver is on its middle key at height 1.5 and
        // the body has turned half of 90 degrees.
        scene.StepSeconds(1.5f, 0.05f);

        Assert.Equal(1.5f, driver.LocalPosition.Y, 3);
        Assert.Equal(45f, body.LocalEulerAngles.Y, 2);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime % 1f, 3);
    }

    [Fact]
    public void Speed_scales_time_and_bad_names_warn_once_each()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle", new AnimationClip("Idle", 2f));
        controller.AddBool("Run");
        var (scene, animator, _) = Make(controller);

        animator.Speed = 2f;
        animator.Speed = -1f; // refused
        // The refused -1 leaves the speed at 2, so 0.5 s counts as 1 s of the 2 s clip, a
        // normalized time of 0.5.
        animator.Advance(0.5f);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);

        // Five rounds of the same three mistakes may add only three lines, one for each distinct
        // problem; the refused speed is the fourth.
        for (int i = 0; i < 5; i++)
        {
            animator.SetBool("Jump", true);
            animator.SetTrigger("Run");
            animator.Play("Nowhere");
        }
        Assert.Equal(4, scene.Log.Lines.Count); // speed, missing parameter, wrong type, missing state
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    /// <summary>Pins the right hand to a follow object each IK pass, as the game's hand pinning does.</summary>
    private sealed class Pin : Component, IAnimatorIKReceiver
    {
        public Transform? Target;
        public int Calls;

        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            // Looked up at call time because the test adds this component before the animator
            // exists.
            var animator = GetComponent<Animator>()!;
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            if (Target is not null) animator.SetIKPosition(AvatarIKGoal.RightHand, Target.Position);
        }
    }

    [Fact]
    public void Ik_receivers_set_goals_each_frame_and_a_bound_arm_reaches_the_goal()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        // Built by hand instead of through Make, since the figure needs a Pin and three joints in
        // a chain, each bone 1 long.
        var scene = TestScene.Create();
        var figure = scene.CreateObject("Figure");
        var shoulder = scene.CreateObject("Shoulder", figure, new Vector3(0, 2, 0));
        var elbow = scene.CreateObject("Elbow", shoulder, new Vector3(1, 0, 0));
        var hand = scene.CreateObject("Hand", elbow, new Vector3(1, 0, 0));
        // Seen from the shoulder at height 2 the target is (1.2, 0.9, 0.5) away, about 1.58,
        // inside the arm's full reach of 2.
        var target = scene.CreateObject("Target", null, new Vector3(1.2f, 2.9f, 0.5f));
        var pin = figure.AddComponent<Pin>();
        pin.Target = target.Transform;
        var animator = figure.AddComponent<Animator>();
        animator.Controller = controller;
        animator.BindIKLimb(AvatarIKGoal.RightHand, shoulder.Transform, elbow.Transform, hand.Transform);

        scene.Step(3);

        Assert.Equal(3, pin.Calls);
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(target.Transform.Position, animator.GetIKPosition(AvatarIKGoal.RightHand));
        // Read after the frames have run, so the limb is solved later in the frame than the
        // callback that sets the goal. The two length checks below show that the joints turn and
        // are not pulled apart.
        Assert.True(Vector3.Distance(hand.Transform.Position, target.Transform.Position) < 1e-3f);
        Assert.Equal(1f, Vector3.Distance(shoulder.Transform.Position, elbow.Transform.Position), 3);
        Assert.Equal(1f, Vector3.Distance(elbow.Transform.Position, hand.Transform.Position), 3);
    }

    [Theory]
    [InlineData(1.2f, 0.9f, 0.5f, true)]
    [InlineData(0.3f, 0.2f, 0f, true)]
    [InlineData(5f, 0f, 0f, false)]   // out of reach: stretched straight toward it
    [InlineData(0f, 0f, 0f, false)]   // at the shoulder: folded as far as it goes
    public void The_two_bone_solver_keeps_bone_lengths_and_reaches_what_it_can(float x, float y, float z, bool reachable)
    {
        var root = Vector3.Zero;
        var mid = new Vector3(1, 0, 0);
        var end = new Vector3(2, 0, 0);
        var target = new Vector3(x, y, z);
        // Root, mid and end lie on one straight line and so define no plane to bend in; the hint
        // points off that line.
        var hint = new Vector3(0, 0, 1);

        var (newMid, newEnd) = TwoBoneIK.Solve(root, mid, end, target, hint);

        Assert.Equal(1f, Vector3.Distance(root, newMid), 3);
        Assert.Equal(1f, Vector3.Distance(newMid, newEnd), 3);
        // A target at the root has no direction, and normalizing a zero vector gives NaN, so that
        // row checks bone lengths only. For the far target, a dot product above 0.999 allows an
        // error of about 2.5 degrees.
        if (reachable) Assert.True(Vector3.Distance(newEnd, target) < 1e-3f);
        else if (target != root) Assert.True(Vector3.Dot(Vector3.Normalize(newEnd), Vector3.Normalize(target)) > 0.999f);
    }

    [Fact]
    public void Playing_curves_and_checking_transitions_allocates_nothing_per_frame()
    {
        var controller = TwoPoses(out _, out _);
        controller.AddBool("Run").AddTrigger("Go");
        // Neither parameter is ever set, so both conditions are evaluated on the measured frames
        // without the transition being taken.
        controller.States[0].AddTransition(controller.States[1]).If("Run").If("Go");
        controller.AddAnyStateTransition(controller.States[0]).Greater("Missing", 1f);
        var (_, animator, _) = Make(controller, obj => obj.Scene.CreateObject("Hand", obj));
        animator.Advance(0.01f); // first frame binds the curves and warns about the missing parameter

        Assert.Equal(0, SteadyAllocations.Measure(() =>
        {
            // 200 frames are about 3.3 s, so the measured stretch also includes Left wrapping
            // round its 2 s loop.
            for (int i = 0; i < 200; i++) animator.Advance(1f / 60f);
        }));
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_time()
    {
        var controller = new AnimatorController();
        controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var (scene, animator, _) = Make(controller);
        scene.StepSeconds(0.25f, 0.05f);
        animator.Enabled = false;
        scene.StepSeconds(1f, 0.05f);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo().NormalizedTime, 3);
        // Going on to 0.5 from 0.25 means the second spent disabled is neither caught up on nor
        // answered with a restart.
        animator.Enabled = true;
        scene.StepSeconds(0.25f, 0.05f);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }
}

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(9f, 0f)]
    public void A_linear_curve_is_straight_between_keys_and_holds_its_ends(float t, float expected)
    {
        // Sorted, the keys rise from 0 to 10 at time 1 and fall back to 0 at time 2. Outside them
        // the end value is held; extending the slopes would give -10 at -1 and -70 at 9.
        var curve = AnimationCurve.Linear((0f, 0f), (2f, 0f), (1f, 10f)); // unordered input is sorted
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void A_smooth_curve_passes_its_keys_with_flat_ends()
    {
        var curve = AnimationCurve.Smooth((0f, 0f), (1f, 1f), (2f, 0f));
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // A straight line would give exactly 0.05 here, so a smaller value means the curve leaves
        // its first key flat.
        Assert.True(curve.Evaluate(0.05f) < 0.05f); // eases out of the first key
        Assert.Equal(curve.Evaluate(0.5f), curve.Evaluate(1.5f), 5);
        // Curves are validated when constructed: a curve without keys and a key at a NaN time both
        // throw there, not later in Evaluate.
        Assert.Throws<ArgumentException>(() => new AnimationCurve());
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 1f)));
    }
}
