/*
 * Exercises the animation helpers: adding and clearing clip events, the animator wrapper, hand
 * pinning, trail colours and the drift component. Event and wrapper tests start from NewFigure,
 * which builds a scene with an animator, two clips and a listener; the others add their component
 * to a plain object. The helpers keep a static record of the last event added to each clip, which
 * starts empty for each new game. Tests set up the objects, step the scene and then read back
 * state, so the order of setup and stepping matters.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Motion;
using DoodleDerby.Platform;
using Helpers = DoodleDerby.Motion.AnimatorController;
using PlatformController = DoodleDerby.Platform.AnimatorController;

namespace DoodleDerby.Tests.Motion;

public class AnimationHelperTests
{
    /// <summary>Takes the clip events its animator fires.</summary>
    private sealed class Listener : Component, IAnimationEventReceiver
    {
        public readonly List<string> Heard = new();
        public void OnAnimationEvent(AnimationEvent e) => Heard.Add(e.FunctionName);
    }

    /// <summary>
    /// Carries the clips themselves because events are stored on the clip, where tests count them.
    /// </summary>
    private sealed record Figure(Scene Scene, Animator Animator, AnimationClip Idle, AnimationClip Wave, Listener Listener);

    /// <summary>
    /// Idle loops over 1 s and plays without being asked for; Wave lasts 0.5 s and runs once. Each
    /// call also begins a new game, which empties the helpers' event record.
    /// </summary>
    private static Figure NewFigure()
    {
        var scene = MotionGame.New();
        var idle = new AnimationClip("Idle", 1f, loop: true);
        var wave = new AnimationClip("Wave", 0.5f);
        var controller = new PlatformController("Figure");
        controller.AddBool(NameCode.Ani_Run);
        controller.AddState("Idle", idle);
        controller.AddState("Wave", wave);
        var obj = scene.CreateObject("Figure");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var listener = obj.AddComponent<Listener>();
        return new Figure(scene, animator, idle, wave, listener);
    }

    /// <summary>
    /// Compares the whole line, not a fragment, so a change in the message's wording changes the
    /// count.
    /// </summary>
    private static int Lines(Scene scene, string text) => scene.Log.Lines.Count(l => l.Text == text);

    [Fact]
    public void An_event_added_twice_is_added_once_and_fires_in_play()
    {
        var f = NewFigure();
        var message = new AniEventMessage(0.25f, "Step");
        Helpers.AddAnimatorEvent(f.Animator, "Idle", message);
        Helpers.AddAnimatorEvent(f.Animator, "Idle", message);

        Assert.Single(f.Idle.Events);
        Assert.Equal(message, Helpers.aniEvent_Dic[f.Idle]);
        // Passes the 0.25 s mark once and stops well before the 1 s loop comes round, so a second
        // "Step" could only come from a duplicate event.
        f.Scene.Seconds(0.3f);
        Assert.Equal(new[] { "Step" }, f.Listener.Heard);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.51f, false)]
    [InlineData(0f, true)]
    public void A_time_up_to_the_clip_length_is_accepted_and_a_later_one_refused_with_two_lines(float time, bool accepted)
    {
        var f = NewFigure();
        Helpers.AddAnimatorEvent(f.Animator, "Wave", new AniEventMessage(time, "Hit"));

        Assert.Equal(accepted ? 1 : 0, f.Wave.Events.Count);
        // A refusal writes the clip's name and length on one line and the reason on another. At
        // 0.5 the time equals the length and is accepted; 0.51 is refused and leaves no record
        // either.
        Assert.Equal(accepted ? 0 : 1, Lines(f.Scene, "Wave---------Time:  0.5"));
        Assert.Equal(accepted ? 0 : 1, Lines(f.Scene, Helpers.TooLongMessage));
        Assert.Equal(accepted, Helpers.aniEvent_Dic.ContainsKey(f.Wave));
    }

    [Theory]
    [InlineData("Missing", 0.1f, Helpers.ClipNullMessage)]
    [InlineData("Idle", float.NaN, null)]
    [InlineData("Idle", -0.2f, null)]
    public void A_missing_clip_or_an_unusable_time_only_writes_to_the_log(string clip, float time, string? line)
    {
        var f = NewFigure();
        Helpers.AddAnimatorEvent(f.Animator, clip, new AniEventMessage(time, "Hit"));

        Assert.Empty(f.Idle.Events);
        Assert.Empty(Helpers.aniEvent_Dic);
        // A null expected line stands for an unusable time, whose message is only matched by the
        // fragment "AddAnimatorEvent".
        if (line is not null) Assert.Equal(1, Lines(f.Scene, line));
        else f.Scene.ExpectLog("AddAnimatorEvent");
    }

    [Fact]
    public void Clearing_all_events_keeps_the_record_so_the_same_request_is_skipped_but_a_new_one_is_added()
    {
        var f = NewFigure();
        var step = new AniEventMessage(0.25f, "Step");
        Helpers.AddAnimatorEvent(f.Animator, "Idle", step);
        Helpers.AddAnimatorEvent(f.Animator, "Wave", new AniEventMessage(0.1f, "Hit"));

        // Passing null for the clip empties every clip of this animator, here both Idle and Wave.
        Helpers.ClearAllClipEvent(f.Animator, null);
        Assert.Empty(f.Idle.Events);
        Assert.Empty(f.Wave.Events);
        Assert.Equal(1, Lines(f.Scene, Helpers.ClearAllMessage));

        // The record still holds this very message for Idle, so the request counts as a repeat and
        // the clip stays empty.
        Helpers.AddAnimatorEvent(f.Animator, "Idle", step);
        Assert.Empty(f.Idle.Events);

        var later = new AniEventMessage(0.75f, "Step");
        Helpers.AddAnimatorEvent(f.Animator, "Idle", later);
        Assert.Single(f.Idle.Events);
        Assert.Equal(later, Helpers.aniEvent_Dic[f.Idle]); // one message per clip: the latest
    }

    [Fact]
    public void The_record_belongs_to_its_own_game()
    {
        var first = NewFigure();
        Helpers.AddAnimatorEvent(first.Animator, "Idle", new AniEventMessage(0.25f, "Step"));
        Assert.Single(Helpers.aniEvent_Dic);
        // Called only for its side effect: the new game gets a record of its own, so the first
        // game's entry is no longer seen.
        NewFigure();
        Assert.Empty(Helpers.aniEvent_Dic);
    }

    [Fact]
    public void The_wrapper_finds_the_animator_below_it_and_drives_its_parameters_and_states()
    {
        var f = NewFigure();
        var holder = f.Scene.CreateObject("Holder");
        // Off while the animator is moved below it, so the wrapper wakes with the animator already
        // in its reach.
        holder.SetActive(false);
        f.Animator.GameObject.SetParent(holder);
        var wrapper = holder.AddComponent<AnimationController_Base>();
        holder.SetActive(true);
        Assert.Same(f.Animator, wrapper.m_Ani);

        wrapper.SetRun(true);
        Assert.True(wrapper.GetAniBool(NameCode.Ani_Run));
        wrapper.AniCrossFade("Wave", 0.2f);
        // Longer than the 0.2 s fade and shorter than Wave's 0.5 s, so the fade is over and Wave
        // is still playing.
        f.Scene.Seconds(0.3f);
        Assert.Equal("Wave", f.Animator.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// The weight follows isIK alone, while a target position needs a follow object as well. That
    /// is why the middle case expects full weight with the position still at zero.
    /// </summary>
    public static TheoryData<bool, bool, float> HandCases => new()
    {
        // isIK, follow objects, expected weight of both hands
        { true, true, 1f },
        { true, false, 1f },
        { false, true, 0f },
    };

    [Theory]
    [MemberData(nameof(HandCases))]
    public void Hands_are_pinned_to_their_follow_objects_while_pinning_is_on(bool isIK, bool follows, float weight)
    {
        var f = NewFigure();
        var ik = f.Animator.GameObject.AddComponent<IK>();
        var left = f.Scene.CreateObject("Left", null, new Vector3(-1f, 2f, 0f));
        var right = f.Scene.CreateObject("Right", null, new Vector3(1f, 2f, 0f));
        if (follows)
        {
            ik.leftHandFollowObj = left;
            ik.rightHandFollowObj = right;
        }
        ik.isIK = isIK;
        // The weights and targets are set during a frame, so one step must pass before they can be
        // read.
        f.Scene.Step(1);

        Assert.Equal(weight, f.Animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(weight, f.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        var expectLeft = isIK && follows ? left.Transform.Position : Vector3.Zero;
        Assert.Equal(expectLeft, f.Animator.GetIKPosition(AvatarIKGoal.LeftHand));
        Assert.Equal(isIK && follows ? right.Transform.Position : Vector3.Zero, f.Animator.GetIKPosition(AvatarIKGoal.RightHand));
    }

    [Fact]
    public void A_trail_runs_from_an_opaque_head_colour_to_a_clear_tail_colour()
    {
        var scene = MotionGame.New();
        var obj = scene.CreateObject("Trail");
        obj.SetActive(false);
        var trail = obj.AddComponent<TrailRenderer>();
        var colours = obj.AddComponent<TrailRender>();
        obj.SetActive(true);
        Assert.Equal(TrailRender.ShaderName, trail.Material!.ShaderName);

        // The alphas given are deliberately the wrong way round: 0.2 becomes 1 at the head and 1
        // becomes 0 at the tail. Halfway, colour and alpha are both mixed evenly, giving 0.5.
        colours.StartColor = new Color(1f, 0f, 0f, 0.2f);
        colours.EndColor = new Color(0f, 0f, 1f, 1f);

        Assert.Equal(new Color(1f, 0f, 0f, 1f), trail.ColorAt(0f));
        Assert.Equal(new Color(0f, 0f, 1f, 0f), trail.ColorAt(1f));
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), trail.ColorAt(0.5f));
    }

    [Fact]
    public void A_drift_reaches_its_local_origin_at_constant_speed_facing_along_its_line()
    {
        var scene = MotionGame.New();
        var parent = scene.CreateObject("Parent", null, new Vector3(10f, 0f, 0f));
        var obj = parent.CreateChild("Cloud");
        // The parent sits at x = 10, so ending at local zero shows that the drift aims at the
        // parent's position and not the world origin.
        obj.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        obj.AddComponent<RandomMove>();

        scene.Step(1);
        // Forward points from the origin out to the object, +Z here, although the movement runs
        // the other way.
        Assert.True(Vector3.Distance(Vector3.UnitZ, obj.Transform.Forward) < 1e-4f); // along local position − origin
        scene.Seconds(2f);
        // One of the two units is covered in about 2 s, to one decimal, so the whole way takes
        // about 4 s; the further 2.05 s leaves a small margin for arrival.
        Assert.Equal(1f, obj.Transform.LocalPosition.Z, 1);
        scene.Seconds(2.05f);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Fact]
    public void A_drift_at_its_origin_keeps_its_rotation_and_starts_nothing()
    {
        var scene = MotionGame.New();
        var obj = scene.CreateObject("Cloud");
        // At the origin there is no line to face along, so a turn of 70 degrees would show any
        // overwritten rotation.
        var turned = MathUtil.FromEuler(0f, 70f, 0f);
        obj.Transform.Rotation = turned;
        obj.AddComponent<RandomMove>();

        scene.Step(3);

        Assert.Equal(turned, obj.Transform.Rotation);
        Assert.False(scene.Tweens().IsTweening(obj.Transform));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_drift_that_cannot_move_says_so_once_and_stays(float speed)
    {
        var scene = MotionGame.New();
        var obj = scene.CreateObject("Cloud", null, new Vector3(1f, 0f, 0f));
        // Set after the component is added but before the first step, which is early enough for
        // the drift to use it.
        obj.AddComponent<RandomMove>().speed = speed;
        scene.Step(5);
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Transform.Position);
        // Five frames and a single line: the complaint is not repeated each frame.
        Assert.Single(scene.Log.Lines, l => l.Text.Contains("RandomMove"));
        scene.ExpectLog("RandomMove");
    }
}
