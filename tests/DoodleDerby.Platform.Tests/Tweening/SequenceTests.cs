/*
 * Checks that a sequence lays out tweens, intervals, callbacks and other sequences on one timeline
 * and drives them itself. The tests build a sequence first, then step the scene in frames of 0.1
 * s, and compare the boxes and a log of time-stamped callbacks with the positions worked out from
 * the layout. Building has to come before the first step, because a started sequence refuses
 * additions. A nested tween reads its start value when its turn comes, which several expected
 * values depend on.
 */
namespace DoodleDerby.Platform.Tests;

public class SequenceTests
{
    private const float Dt = 0.1f;

    private sealed class Box { public float V; }

    private static (Scene scene, TweenManager tweens) Make()
    {
        var scene = TestScene.Create();
        return (scene, scene.Tweens());
    }

    /// <summary>
    /// Starts from whatever the box holds when the tween begins, not from 0, so two of these on one
    /// box can be chained.
    /// </summary>
    private static Tween Linear(TweenManager tweens, Box box, float end, float duration) =>
        tweens.To(() => box.V, v => box.V = v, end, duration).SetEase(Ease.Linear);

    /// <summary>Seconds of scene time at which each named moment happened.</summary>
    private sealed class Moments
    {
        private readonly Scene _scene;
        public readonly List<string> Log = new();
        public Moments(Scene scene) { _scene = scene; }
        /// <summary>
        /// Returns a callback that reads the clock when it runs, not when it is made. Rounding to
        /// two decimals hides the float error of summed frames, so the log can be compared as text.
        /// </summary>
        public Action At(string name) => () => Log.Add($"{name}@{MathF.Round(_scene.Clock.Time, 2)}");
    }

    [Fact]
    public void AppendJoinInsertIntervalsAndCallbacksLandAtTheirTimes()
    {
        var (scene, tweens) = Make();
        var m = new Moments(scene);
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        var seq = tweens.Sequence()
            .Append(Linear(tweens, a, 1f, 1f).OnComplete(m.At("a")))   // 0.0 .. 1.0
            .Join(Linear(tweens, b, 1f, 0.5f).OnComplete(m.At("b")))   // 0.0 .. 0.5
            .Append(Linear(tweens, c, 1f, 1f).OnComplete(m.At("c")))   // 1.0 .. 2.0
            .Insert(0.2f, Linear(tweens, d, 1f, 0.4f).OnComplete(m.At("d"))) // 0.2 .. 0.6
            .AppendInterval(0.5f)                                      // 2.0 .. 2.5
            .AppendCallback(m.At("end"))                               // 2.5
            .InsertCallback(1.5f, m.At("mid"))
            .PrependInterval(0.5f)                                     // everything 0.5 s later
            .PrependCallback(m.At("first"))
            .OnComplete(m.At("seq"));
        // The appended items give 1 + 1 + 0.5 and the prepended interval adds 0.5. The joined and
        // inserted tweens overlap the others and do not lengthen the timeline.
        Assert.Equal(3f, seq.Duration(), 5);

        scene.Step(4, Dt); // 0.4: nothing has started
        Assert.Equal((0f, 0f, 0f, 0f), (a.V, b.V, c.V, d.V));
        scene.Step(1, Dt); // 0.5: a and b start
        Assert.Equal(0f, a.V, 5);
        Assert.Equal(0f, b.V, 5);
        scene.Step(5, Dt); // 1.0
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(1f, b.V);
        // Inserted at 0.2 and shifted by 0.5, this tween starts at 0.7, so at 1.0 it is 0.3 / 0.4
        // = 0.75 through.
        Assert.Equal(0.75f, d.V, 4);
        Assert.Equal(0f, c.V);
        scene.Step(10, Dt); // 2.0
        Assert.Equal(0.5f, c.V, 4);
        scene.Step(15, Dt);
        Assert.Equal((1f, 1f, 1f, 1f), (a.V, b.V, c.V, d.V));
        // Each entry is the layout time plus the 0.5 s shift, such as 1.5 + 0.5 = 2 for "mid". The
        // callback at time 0 is logged at 0.1 because it fires during the first frame. The
        // sequence's own completion comes after the callback at its very end.
        Assert.Equal(new[] { "first@0.1", "b@1", "d@1.1", "a@1.5", "mid@2", "c@2.5", "end@3", "seq@3" }, m.Log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void NestedTweensArePlayedByTheSequenceOnly()
    {
        var (scene, tweens) = Make();
        var a = new Box();
        var inner = Linear(tweens, a, 1f, 1f);
        var seq = tweens.Sequence().AppendInterval(0.5f).Append(inner).Pause();
        scene.Step(10, Dt);
        Assert.Equal(0f, a.V); // the paused sequence holds it; it does not tick by itself
        Assert.True(inner.IsActive());
        // One, not two: a nested tween is alive but not counted beside its sequence.
        Assert.Equal(1, tweens.ActiveCount);

        inner.Pause(); // controls on a nested tween are refused with a log line
        Assert.True(scene.Log.Contains("nested in a sequence"));
        seq.Play();
        // One second of play is the 0.5 s interval and then half of the tween. The ten paused
        // frames and the refused pause do not count.
        scene.Step(10, Dt);
        Assert.Equal(0.5f, a.V, 4);
        seq.Kill();
        Assert.False(inner.IsActive());
        scene.Step(1, Dt);
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(2, tweens.PooledCount); // the sequence and its tween went back together
    }

    [Fact]
    public void ALaterTweenOnTheSamePropertyTakesOverFromWhereTheEarlierEnded()
    {
        var (scene, tweens) = Make();
        var box = new Box();
        // The second tween must read its start when it begins. Reading it at build time would give
        // 0, and the box would not pass through 2 on the way down.
        tweens.Sequence().Append(Linear(tweens, box, 4f, 0.2f)).Append(Linear(tweens, box, 0f, 0.2f));
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { scene.Step(1, Dt); seen.Add(MathF.Round(box.V, 3)); }
        Assert.Equal(new[] { 2f, 4f, 2f, 0f }, seen);
    }

    [Fact]
    public void ALongFrameCrossingSeveralItemsCompletesEachInOrder()
    {
        var (scene, tweens) = Make();
        var m = new Moments(scene);
        var box = new Box();
        tweens.Sequence()
            .Append(Linear(tweens, box, 1f, 0.01f).OnComplete(m.At("one")))
            .AppendCallback(m.At("cb"))
            .Append(Linear(tweens, box, 5f, 0.01f).OnComplete(m.At("two")))
            .OnComplete(m.At("seq"));
        // The whole timeline is 0.02 s long, so one frame crosses both tweens and the callback;
        // the log requires timeline order even though the stamps are equal.
        scene.Step(1, Dt);
        Assert.Equal(new[] { "one@0.1", "cb@0.1", "two@0.1", "seq@0.1" }, m.Log);
        Assert.Equal(5f, box.V);
    }

    [Fact]
    public void RestartLoopsReplayEveryNestedTweenAndCallback()
    {
        var (scene, tweens) = Make();
        var box = new Box();
        int callbacks = 0, steps = 0, completes = 0;
        tweens.Sequence()
            .PrependCallback(() => callbacks++)
            .Append(Linear(tweens, box, 1f, 0.4f))
            .SetLoops(3)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completes++);
        scene.Step(6, Dt); // 0.6: second loop, 0.2 in
        Assert.Equal(0.5f, box.V, 4);
        // The callback at time 0 has run at the start of both loops, while only the first loop has
        // finished.
        Assert.Equal((2, 1), (callbacks, steps));
        scene.Step(10, Dt);
        // The end value stays in place after the last loop instead of being rewound to the start.
        Assert.Equal(1f, box.V);
        Assert.Equal((3, 3, 1), (callbacks, steps, completes));
    }

    [Fact]
    public void YoyoLoopsPlayTheTimelineBackwards()
    {
        var (scene, tweens) = Make();
        var a = new Box();
        var b = new Box();
        int mid = 0;
        tweens.Sequence()
            .Append(Linear(tweens, a, 1f, 0.5f))
            .InsertCallback(0.5f, () => mid++)
            .Append(Linear(tweens, b, 1f, 0.5f))
            .SetLoops(2, LoopType.Yoyo);
        scene.Step(10, Dt);
        Assert.Equal((1f, 1f), (a.V, b.V));
        // The way back has reached 1.0 - 0.3 = 0.7 on the timeline, where b is (0.7 - 0.5) / 0.5 =
        // 0.4 and a, which ends at 0.5, is still complete.
        scene.Step(3, Dt); // 0.3 into the way back: b unwinds first
        Assert.Equal(1f, a.V);
        Assert.Equal(0.4f, b.V, 4);
        scene.Step(7, Dt);
        Assert.Equal((0f, 0f), (a.V, b.V));
        Assert.Equal(2, mid); // crossed once each way
    }

    [Fact]
    public void InfiniteSequencesLoopUntilKilled()
    {
        var (scene, tweens) = Make();
        var box = new Box();
        int steps = 0;
        var seq = tweens.Sequence().Append(Linear(tweens, box, 1f, 0.8f)).Append(Linear(tweens, box, 0f, 0.8f))
            .SetLoops(-1).OnStepComplete(() => steps++);
        // Eight seconds hold exactly five loops of 1.6 s.
        scene.Step(80, Dt);
        Assert.Equal(5, steps);
        Assert.True(seq.IsPlaying());
        seq.Kill();
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void NestedSequencesAndDelaysInsideASequence()
    {
        var (scene, tweens) = Make();
        var m = new Moments(scene);
        var a = new Box();
        var b = new Box();
        var inner = tweens.Sequence().AppendCallback(m.At("inner-start")).Append(Linear(tweens, a, 1f, 0.3f)).SetLoops(2);
        var outer = tweens.Sequence()
            .Append(inner)                                              // 0 .. 0.6
            .Append(Linear(tweens, b, 1f, 0.2f).SetDelay(0.2f))          // delay 0.6 .. 0.8, tween 0.8 .. 1.0
            .OnComplete(m.At("outer"));
        // The inner sequence counts with both of its loops, 0.6 s, and a nested tween's delay is
        // part of its length: 0.6 + 0.2 + 0.2 = 1.
        Assert.Equal(1f, outer.Duration(), 5);
        scene.Step(7, Dt);
        Assert.Equal(1f, a.V);
        Assert.Equal(0f, b.V);
        scene.Step(2, Dt);
        Assert.Equal(0.5f, b.V, 4);
        scene.Step(1, Dt);
        Assert.Equal(1f, b.V);
        // 0.3 s is a hair longer as a float than three 0.1 s frames; the loop still turns on the third frame.
        Assert.Equal(new[] { "inner-start@0.1", "inner-start@0.3", "outer@1" }, m.Log);
    }

    [Fact]
    public void SequenceDelayAndUnscaledTime()
    {
        var (scene, tweens) = Make();
        var box = new Box();
        // SetUpdate(true) puts the sequence on unscaled time, so it advances although the time
        // scale is set to 0 below. After 0.8 s the delay has used 0.5, and 0.3 / 0.5 = 0.6 of the
        // tween is done.
        tweens.Sequence().Append(Linear(tweens, box, 1f, 0.5f)).SetDelay(0.5f).SetUpdate(true);
        scene.Clock.TimeScale = 0f;
        scene.Step(4, Dt);
        Assert.Equal(0f, box.V);
        scene.Step(4, Dt);
        Assert.Equal(0.6f, box.V, 4);
    }

    [Fact]
    public void KillWithCompleteRunsTheRestOfTheTimeline()
    {
        var (scene, tweens) = Make();
        var m = new Moments(scene);
        var a = new Box();
        var seq = tweens.Sequence()
            .Append(Linear(tweens, a, 1f, 1f).OnComplete(m.At("a")))
            .AppendCallback(m.At("cb"))
            .OnComplete(m.At("seq"))
            .OnKill(m.At("kill"));
        scene.Step(2, Dt);
        // No frame passes during the kill, so every entry carries the stamp 0.2. The remaining
        // tween, the callback and both sequence callbacks run inside this call, in timeline order.
        seq.Kill(complete: true);
        Assert.Equal(1f, a.V);
        Assert.Equal(new[] { "a@0.2", "cb@0.2", "seq@0.2", "kill@0.2" }, m.Log);
    }

    [Fact]
    public void AutoKillOffSequenceRestartsFromItsStart()
    {
        var (scene, tweens) = Make();
        var box = new Box();
        int cb = 0;
        var seq = tweens.Sequence().PrependCallback(() => cb++).Append(Linear(tweens, box, 1f, 0.3f)).SetAutoKill(false);
        scene.Step(5, Dt);
        Assert.True(seq.IsComplete());
        seq.Restart();
        // Checked before any step: Restart itself puts the box back to its start value.
        Assert.Equal(0f, box.V);
        scene.Step(1, Dt);
        // One frame of a 0.3 s tween is a third. The callback count of two shows that the restart
        // replays the callback at time 0.
        Assert.Equal(1f / 3f, box.V, 4);
        Assert.Equal(2, cb);
    }

    [Fact]
    public void ALaidOutSequenceRefusesBadAdditions()
    {
        var scene = new Scene(1);
        var tweens = scene.Tweens();
        var box = new Box();
        var running = Linear(tweens, box, 1f, 1f);
        scene.Step(1, Dt);
        // The tween has already had a frame of its own, so the sequence logs a refusal and its
        // duration stays 0.
        var seq = tweens.Sequence().Append(running); // already playing on its own
        Assert.Equal(0f, seq.Duration());
        Assert.True(scene.Log.Contains("needs a fresh tween"));

        var dead = Linear(tweens, box, 1f, 1f);
        dead.Kill();
        seq.Append(dead);
        Assert.True(scene.Log.Contains("no longer alive"));

        var other = tweens.Sequence();
        // Accepted, but an empty sequence adds no time. Appending the outer one to it afterwards
        // would close a circle.
        seq.Append(other);
        other.Append(seq); // would nest the sequence in itself
        Assert.True(scene.Log.Contains("inside itself"));

        // An endless tween would give the timeline no end. The duration of 0.5 checked below shows
        // that it is counted as a single pass.
        seq.Append(Linear(tweens, box, 1f, 0.5f).SetLoops(-1));
        Assert.True(scene.Log.Contains("cannot be nested"));
        Assert.Equal(0.5f, seq.Duration(), 5);

        // The first step starts the sequence and freezes its layout; the interval added after it
        // leaves the duration at 0.5.
        scene.Step(1, Dt);
        seq.AppendInterval(1f);
        Assert.True(scene.Log.Contains("after the sequence started"));
        Assert.Equal(0.5f, seq.Duration(), 5);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsDelay()
    {
        var (scene, tweens) = Make();
        var m = new Moments(scene);
        tweens.DelayedCall(0.5f, m.At("call"));
        // The call is due in the fifth frame; the five further frames would reveal a second run.
        scene.Step(10, Dt);
        Assert.Equal(new[] { "call@0.5" }, m.Log);
    }
}
