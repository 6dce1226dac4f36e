/*
 * Runs value tweens on a scene stepped by hand and compares what reached the setter with numbers
 * worked out in advance. A typical test takes a fresh scene and manager from Make, starts tweens
 * on a Probe or on captured locals, chains their options, then calls Step for a number of frames
 * and checks values, callbacks and tween state. Tests of refused input or logged exceptions build
 * a Scene directly and read its log, since a scene from TestScene lets a callback's exception
 * surface out of Step.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

/// <summary>Value tweens through getter and setter: timing, eases, delays, loops, callbacks, time scale.</summary>
public class TweenTests
{
    /// <summary>
    /// Seconds per frame, so ten frames make one second. 0.1 has no exact binary form, which is why
    /// values in mid-tween are compared to a few decimals.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>A float a tween writes to, with the history of what it was given.</summary>
    private sealed class Probe
    {
        public float Value;
        /// <summary>
        /// Values passed to Set, in order. Assigning Value directly leaves no entry, so a test can
        /// tell an outside change from a tween's write.
        /// </summary>
        public readonly List<float> Writes = new();
        public float Get() => Value;
        public void Set(float v) { Value = v; Writes.Add(v); }
    }

    private static (Scene scene, TweenManager tweens) Make()
    {
        var scene = TestScene.Create();
        return (scene, scene.Tweens());
    }

    [Fact]
    public void TweensCreateOneManagerAndOneSystemPerScene()
    {
        var scene = TestScene.Create();
        var m = scene.Tweens();
        // A second manager would split the tweens: those started on one would be missed by a
        // system that advances the other.
        Assert.Same(m, scene.Tweens());
        Assert.Same(m, scene.GetService<TweenManager>());
        Assert.Same(m, scene.GetSystem<TweenSystem>()!.Manager);
        Assert.NotSame(m, TestScene.Create().Tweens());
    }

    [Fact]
    public void ALinearTweenFollowsTheSceneClockAndLandsExactlyOnItsEnd()
    {
        var (scene, tweens) = Make();
        var p = new Probe { Value = 0.1f };
        var t = tweens.To(p.Get, p.Set, 0.7f, 1f).SetEase(Ease.Linear);
        scene.Step(5, Dt);
        Assert.Equal(0.4f, p.Value, 4);
        Assert.True(t.IsPlaying());
        scene.Step(5, Dt);
        Assert.Equal(0.7f, p.Value); // exactly, not a rounding error away
        Assert.False(t.IsActive());
        scene.Step(3, Dt);
        Assert.Equal(10, p.Writes.Count); // a dead tween writes nothing more
    }

    [Fact]
    public void TheDefaultEaseIsOutQuadAndTheManagerCanChangeIt()
    {
        var (scene, tweens) = Make();
        var a = new Probe();
        var b = new Probe();
        tweens.To(a.Get, a.Set, 1f, 1f);
        // Changed between the two calls: a keeps the default that held when it was created, b
        // picks up the new one.
        tweens.DefaultEase = Ease.InCubic;
        tweens.To(b.Get, b.Set, 1f, 1f);
        scene.Step(5, Dt);
        // Halfway, OutQuad gives 1 - 0.5² = 0.75 and InCubic gives 0.5³ = 0.125.
        Assert.Equal(0.75f, a.Value, 4);
        Assert.Equal(0.125f, b.Value, 4);
    }

    [Fact]
    public void ACustomCurveReplacesTheEase()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        // A curve that goes out and comes back: its own end value (0) is kept, not forced to 1.
        tweens.To(p.Get, p.Set, 10f, 1f).SetEase(t => MathF.Sin(MathF.PI * t));
        scene.Step(5, Dt);
        Assert.Equal(10f, p.Value, 3);
        scene.Step(5, Dt);
        Assert.Equal(0f, p.Value, 3);
    }

    [Theory]
    [InlineData(0.3f, 2, 0f)]   // still waiting: the value is untouched, not even read
    [InlineData(0.3f, 5, 0.2f)] // 0.5 s in, 0.2 s past the delay
    [InlineData(0f, 2, 0.2f)]
    public void ADelayHoldsTheTweenBeforeItReadsItsStartValue(float delay, int frames, float expected)
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear).SetDelay(delay);
        scene.Step(frames, Dt);
        Assert.Equal(expected, p.Value, 4);
        // A tween that wrote 0 while waiting would leave the same value, so the write history is
        // checked too.
        if (expected == 0f) Assert.Empty(p.Writes);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayEnds()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        scene.Step(2, Dt);
        p.Value = 0.5f; // moved by someone else during the delay
        scene.Step(8, Dt);
        // Of the 1 s stepped, 0.5 s lie past the delay: halfway from the moved start 0.5 to 1 is
        // 0.75. A start read at creation would give 0.5.
        Assert.Equal(0.75f, p.Value, 4);
    }

    /// <summary>
    /// Samples fall at 0.5, 1, 1.5, 2 and 2.5 s. Both loops are over at the fourth, so the fifth
    /// shows the value a finished tween leaves behind. Incremental begins its second loop where the
    /// first ended and runs from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f, 2f })]
    public void LoopsRestartSwingOrAddUp(LoopType type, float[] expectedEveryHalfSecond)
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        int steps = 0;
        var t = tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (int i = 0; i < expectedEveryHalfSecond.Length; i++)
        {
            scene.Step(5, Dt);
            seen.Add(MathF.Round(p.Value, 3));
        }
        // The first loop ends exactly at 1 s, so the restart shows its start value there.
        Assert.Equal(expectedEveryHalfSecond, seen);
        Assert.Equal(2, steps);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void AYoyoLoopMirrorsTheEase()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        scene.Step(12, Dt); // 0.2 s into the way back: the way out's value at 0.8 s
        // 0.8² = 0.64. Easing the way back afresh would give 1 - 0.2² = 0.96.
        Assert.Equal(0.64f, p.Value, 4);
    }

    [Fact]
    public void InfiniteLoopsRunUntilKilledAndCountEveryLoop()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        int steps = 0;
        bool completed = false;
        var t = tweens.To(p.Get, p.Set, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completed = true);
        scene.Step(52, Dt); // 5.2 s: ten loops done, the eleventh (outward) under way
        Assert.Equal(10, steps);
        Assert.Equal(10, t.CompletedLoops());
        Assert.True(t.IsPlaying());
        // A loop count of -1 has no end, so the total length is infinite and Kill ends the tween
        // without firing OnComplete.
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        t.Kill();
        Assert.False(completed);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void CallbacksFireInOrderOnTheFramesTheirMomentsPass()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        var log = new List<string>();
        // The 0.1 s delay runs out in frame 1, where OnStart fires. Loops of 0.2 s then end at 0.3
        // s and 0.5 s, frames 3 and 5. The last frame reports step, complete and kill in that
        // order, and frames 6 to 8 must add nothing.
        tweens.To(p.Get, p.Set, 1f, 0.2f).SetDelay(0.1f).SetLoops(2)
            .OnStart(() => log.Add($"start@{scene.Clock.FrameCount}"))
            .OnStepComplete(() => log.Add($"step@{scene.Clock.FrameCount}"))
            .OnComplete(() => log.Add($"complete@{scene.Clock.FrameCount}"))
            .OnKill(() => log.Add($"kill@{scene.Clock.FrameCount}"));
        scene.Step(8, Dt);
        Assert.Equal(new[] { "start@1", "step@3", "step@5", "complete@5", "kill@5" }, log);
    }

    [Fact]
    public void OnUpdateRunsAfterEachWrite()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        var seen = new List<float>();
        tweens.To(p.Get, p.Set, 1f, 0.3f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(p.Value));
        scene.Step(5, Dt);
        // If the callback ran before the setter, this list would lag one value behind the writes.
        Assert.Equal(p.Writes, seen);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void RelativeAndFromTweens()
    {
        var (scene, tweens) = Make();
        var rel = new Probe { Value = 2f };
        var from = new Probe { Value = 2f };
        tweens.To(rel.Get, rel.Set, 3f, 1f).SetRelative().SetEase(Ease.Linear);
        tweens.To(from.Get, from.Set, 10f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(10f, from.Value); // From() jumps at once
        scene.Step(5, Dt);
        // SetRelative adds the end value to the start, 2 + 3 = 5, so halfway is 3.5. From() starts
        // at 10 and returns to the 2 it found, so halfway is 6.
        Assert.Equal(3.5f, rel.Value, 4);
        Assert.Equal(6f, from.Value, 4);
        scene.Step(5, Dt);
        Assert.Equal(5f, rel.Value);
        Assert.Equal(2f, from.Value);
    }

    [Fact]
    public void VectorColourQuaternionAndAlphaTweens()
    {
        var (scene, tweens) = Make();
        Vector2 v2 = Vector2.Zero;
        Vector3 v3 = Vector3.One;
        Vector4 v4 = Vector4.Zero;
        var color = new Color(1f, 0f, 0f, 1f);
        var faded = new Color(0.2f, 0.4f, 0.6f, 1f);
        var q = Quaternion.Identity;
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        tweens.To(() => v2, x => v2 = x, new Vector2(2f, -2f), 1f).SetEase(Ease.Linear);
        tweens.To(() => v3, x => v3 = x, new Vector3(3f, 1f, -1f), 1f).SetEase(Ease.Linear);
        tweens.To(() => v4, x => v4 = x, new Vector4(4f), 1f).SetEase(Ease.Linear);
        tweens.To(() => color, x => color = x, new Color(0f, 0f, 1f, 0f), 1f).SetEase(Ease.Linear);
        tweens.To(() => q, x => q = x, end, 1f).SetEase(Ease.Linear);
        tweens.ToAlpha(() => faded, x => faded = x, 0f, 1f).SetEase(Ease.Linear);
        scene.Step(5, Dt);
        Assert.Equal(new Vector2(1f, -1f), v2);
        Assert.Equal(new Vector3(2f, 1f, 0f), v3);
        Assert.Equal(new Vector4(2f), v4);
        Assert.Equal(0.5f, color.R, 4);
        Assert.Equal(0.5f, color.B, 4);
        Assert.Equal(0.5f, color.A, 4);
        // W of a rotation by θ is cos(θ/2), so 2 * acos(W) gives the angle back: half of 90
        // degrees.
        Assert.Equal(45f, MathUtil.Rad2Deg * 2f * MathF.Acos(q.W), 2);
        // Colours are compared exactly here, so the alpha is rounded first; red, green and blue
        // must still equal their start values.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), faded with { A = MathF.Round(faded.A, 4) });
        scene.Step(5, Dt);
        Assert.Equal(end, q);
        Assert.Equal(new Color(0f, 0f, 1f, 0f), color);
        Assert.Equal(0f, faded.A);
    }

    [Fact]
    public void AVirtualFloatFeedsItsCallback()
    {
        var (scene, tweens) = Make();
        var seen = new List<float>();
        tweens.Float(10f, 20f, 0.3f, seen.Add).SetEase(Ease.Linear);
        scene.Step(3, Dt);
        Assert.Equal(new[] { 13.333f, 16.667f, 20f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void AZeroLengthTweenLandsAtItsFirstUpdate()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        bool done = false;
        tweens.To(p.Get, p.Set, 4f, 0f).OnComplete(() => done = true);
        // Nothing is written at creation, which leaves time to chain OnComplete before the tween
        // finishes in the first Step.
        Assert.Equal(0f, p.Value);
        scene.Step(1, Dt);
        Assert.Equal(4f, p.Value);
        Assert.True(done);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var (scene, tweens) = Make();
        var scaled = new Probe();
        var unscaled = new Probe();
        scene.Clock.TimeScale = 0f;
        tweens.To(scaled.Get, scaled.Set, 1f, 1f).SetEase(Ease.Linear);
        tweens.To(unscaled.Get, unscaled.Set, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // Five frames at scale 0 give the scaled tween no time and the unscaled one 0.5 s. The
        // later frame at scale 2 counts as 0.2 s for the first and 0.1 s for the second.
        scene.Step(5, Dt);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value, 4);
        scene.Clock.TimeScale = 2f;
        scene.Step(1, Dt);
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(0.6f, unscaled.Value, 4);
    }

    [Fact]
    public void ATweenCreatedInACallbackStartsOnTheNextFrame()
    {
        var (scene, tweens) = Make();
        var a = new Probe();
        var b = new Probe();
        long createdAt = 0;
        tweens.To(a.Get, a.Set, 1f, 0.2f).OnComplete(() =>
        {
            createdAt = scene.Clock.FrameCount;
            tweens.To(b.Get, b.Set, 1f, 0.2f).SetEase(Ease.Linear);
        });
        // The first tween completes on frame 2 and creates the other during that frame's update.
        // The new one is left out of that pass, so its first write comes on frame 3, at 0.1 / 0.2
        // = 0.5.
        scene.Step(2, Dt);
        Assert.Equal(2, createdAt);
        Assert.Empty(b.Writes);
        scene.Step(1, Dt);
        Assert.Equal(new[] { 0.5f }, b.Writes.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void PauseHoldsPlayResumesAndCompleteJumpsToTheEnd()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        int completes = 0;
        var t = tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        scene.Step(2, Dt);
        t.Pause();
        Assert.False(t.IsPlaying());
        Assert.True(t.IsPaused());
        scene.Step(5, Dt);
        Assert.Equal(0.2f, p.Value, 4);
        t.Play();
        scene.Step(1, Dt);
        // Paused frames add no time: play goes on from 0.2 to 0.3, where a clock left running
        // would give 0.8.
        Assert.Equal(0.3f, p.Value, 4);
        // Writes the end value and fires OnComplete within the call, with no Step needed. The Step
        // at the end checks that it does not fire again.
        t.Complete();
        Assert.Equal(1f, p.Value);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive()); // auto-kill takes it at once
        scene.Step(1, Dt);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void WithAutoKillOffACompletedTweenStaysAndRestartReplaysItsDelay()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        int completes = 0;
        var t = tweens.To(p.Get, p.Set, 1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.3f).SetAutoKill(false)
            .OnComplete(() => completes++);
        // Delay and duration make 0.5 s, so the sixth frame passes over a tween that is already
        // complete. With auto-kill off it still counts as active until Kill.
        scene.Step(6, Dt);
        Assert.Equal(1f, p.Value);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        Assert.False(t.IsPlaying());
        Assert.Equal(1, tweens.ActiveCount);

        t.Restart();
        Assert.Equal(0f, p.Value); // back to the start value at once
        scene.Step(3, Dt);          // the delay again
        Assert.Equal(0f, p.Value);
        scene.Step(1, Dt);
        Assert.Equal(0.5f, p.Value, 4);
        scene.Step(1, Dt);
        Assert.Equal(1f, p.Value);
        Assert.Equal(2, completes);
        t.Kill();
        Assert.False(t.IsActive());
    }

    [Fact]
    public void RewindGoesBackToTheStartAndWaitsPaused()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        var t = tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear);
        scene.Step(4, Dt);
        t.Rewind();
        Assert.Equal(0f, p.Value);
        Assert.True(t.IsPaused());
        scene.Step(3, Dt);
        Assert.Equal(0f, p.Value);
        t.Play();
        scene.Step(1, Dt);
        // Rewind resets the time played as well as the value: had the 0.4 s been kept, this frame
        // would show 0.5.
        Assert.Equal(0.1f, p.Value, 4);
    }

    [Fact]
    public void ACallbackMayKillOrRestartItsOwnTween()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        var q = new Probe();
        bool completed = false;
        // Needs a value before the chain, because C# refuses a lambda that captures an unassigned
        // local. The lambda reads the variable when it runs, and by then it holds the real tween.
        Tween killer = default;
        killer = tweens.To(p.Get, p.Set, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (p.Value >= 0.3f) killer.Kill(); })
            .OnComplete(() => completed = true);
        int restarts = 0;
        Tween again = default;
        // The three completions see the counter at 0, 1 and 2. The first two restart the tween and
        // the third does not, but it still adds one, which leaves 3.
        again = tweens.To(q.Get, q.Set, 1f, 0.2f).SetEase(Ease.Linear)
            .OnComplete(() => { if (restarts++ < 2) again.Restart(); });
        scene.Step(12, Dt);
        Assert.Equal(0.3f, p.Value, 4);
        Assert.False(completed);
        Assert.Equal(3, restarts);    // two replays, then auto-kill after the third completion
        Assert.False(again.IsActive());
        Assert.Equal(1f, q.Value);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void ABadDurationOrDelayIsLoggedAndTreatedAsZero(float bad)
    {
        var scene = new Scene(1);
        var p = new Probe();
        bool done = false;
        // The bad value goes in as both duration and delay, so the tween acts as a zero-length one
        // with no wait and lands on 2 in the first frame.
        scene.Tweens().To(p.Get, p.Set, 2f, bad).SetDelay(bad).OnComplete(() => done = true);
        scene.Step(1, Dt);
        Assert.Equal(2f, p.Value);
        Assert.True(done);
        Assert.True(scene.Log.Contains("not a finite, non-negative number"));
    }

    [Fact]
    public void ANonFiniteEndValueIsLoggedAndTheValueHoldsStill()
    {
        var scene = new Scene(1);
        var p = new Probe { Value = 3f };
        bool done = false;
        scene.Tweens().To(p.Get, p.Set, float.NaN, 0.2f).OnComplete(() => done = true);
        scene.Step(3, Dt);
        // Interpolating towards NaN would turn the value itself into NaN. The tween holds the
        // start value instead, runs out its 0.2 s and completes.
        Assert.All(p.Writes, v => Assert.Equal(3f, v));
        Assert.True(done);
        Assert.True(scene.Log.Contains("not a finite number"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void SillyLoopCountsPlayOnce(int loops)
    {
        var scene = new Scene(1);
        var p = new Probe();
        var t = scene.Tweens().To(p.Get, p.Set, 1f, 0.2f).SetLoops(loops);
        // Unlike -1, which loops without end, 0 and -5 come down to one loop, so the length is a
        // single pass of 0.2 s.
        Assert.Equal(0.2f, t.Duration(), 5);
        Assert.True(scene.Log.Contains("plays at least once"));
    }

    [Fact]
    public void AThrowingCallbackOrSetterIsLoggedAndTheOtherTweensCarryOn()
    {
        var scene = new Scene(1); // the game's policy: log and go on
        var tweens = scene.Tweens();
        var good = new Probe();
        var p = new Probe();
        bool goodDone = false;
        tweens.To(p.Get, p.Set, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("callback boom"));
        var bad = tweens.To(() => 0f, _ => throw new InvalidOperationException("setter boom"), 1f, 1f);
        tweens.To(good.Get, good.Set, 1f, 0.3f).OnComplete(() => goodDone = true);
        scene.Step(4, Dt);
        Assert.True(scene.Log.Contains("callback boom"));
        Assert.True(scene.Log.Contains("setter boom"));
        Assert.True(goodDone);
        Assert.Equal(1f, good.Value);
        Assert.False(bad.IsActive()); // a failing setter would fail every frame, so its tween is dropped
        // One error for the callback and one for the setter: four frames are stepped, but the
        // setter's tween is gone after its first failure and logs no more.
        Assert.Equal(2, scene.Log.ErrorCount);
    }

    [Fact]
    public void UnderTheTestPolicyACallbackExceptionSurfaces()
    {
        var (scene, tweens) = Make();
        var p = new Probe();
        tweens.To(p.Get, p.Set, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("surfaced"));
        // The tween lasts one frame, so its callback throws inside this Step, and the exception
        // must reach the caller with its own type and message.
        var ex = Assert.Throws<InvalidOperationException>(() => scene.Step(1, Dt));
        Assert.Equal("surfaced", ex.Message);
    }
}
