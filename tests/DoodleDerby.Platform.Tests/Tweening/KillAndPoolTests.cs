/*
 * Checks how tweens end and what happens to their storage afterwards: killed through a handle,
 * target or id, completed by time, or reused from the pool while an old handle is still held. A
 * test builds its own scene, starts tweens on that scene's manager and steps whole frames, so the
 * expected values follow from elapsed time divided by duration. Results are read from the tweened
 * value, from flags or logs set by callbacks, and from the manager's counts of active, pooled and
 * created tweens. Those counts are exact, so an extra tween in a test changes its expected
 * numbers.
 */
using System.Collections;
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

/// <summary>Kills by handle, target and id; the pool; stale handles; waiting from a routine; allocation.</summary>
public class KillAndPoolTests
{
    private const float Dt = 0.1f;

    private sealed class Box { public float V; }

    private sealed class Host : Component { }

    /// <summary>
    /// Reads and writes the box through closures. With the linear ease a box that starts at 0 holds
    /// end * elapsed / duration, which is what lets the tests state exact mid-way values.
    /// </summary>
    private static Tween Linear(TweenManager tweens, Box box, float end, float duration) =>
        tweens.To(() => box.V, v => box.V = v, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(false, 0.3f, false)]
    [InlineData(true, 1f, true)]
    public void KillDropsOrRunsTheCompletion(bool complete, float expectedValue, bool expectCompleted)
    {
        var scene = TestScene.Create();
        var box = new Box();
        bool completed = false, killed = false;
        var t = Linear(scene.Tweens(), box, 1f, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        // Three frames of 0.1 s into a 1 s tween give 0.3, the value a plain kill must leave
        // behind; a completing kill jumps to 1 instead.
        scene.Step(3, Dt);
        t.Kill(complete);
        Assert.Equal(expectedValue, box.V, 4);
        Assert.Equal(expectCompleted, completed);
        Assert.True(killed);
        Assert.False(t.IsActive());
        // These frames run past the point where the tween would have ended by itself, so a kill
        // that left it ticking would show up in the value or the flag.
        scene.Step(10, Dt);
        Assert.Equal(expectCompleted, completed); // a plain kill never lets OnComplete run later
        Assert.Equal(expectedValue, box.V, 4);
    }

    [Fact]
    public void KillByTargetOrIdHitsOnlyTopLevelMatches()
    {
        var scene = TestScene.Create();
        var tweens = scene.Tweens();
        var target = new object();
        var boxes = Enumerable.Range(0, 5).Select(_ => new Box()).ToArray();
        int completes = 0;
        var byTarget = Linear(tweens, boxes[0], 1f, 1f).SetTarget(target).OnComplete(() => completes++);
        var byTarget2 = Linear(tweens, boxes[1], 1f, 1f).SetTarget(target).OnComplete(() => completes++);
        var byId = Linear(tweens, boxes[2], 1f, 1f).SetId("speed").OnComplete(() => completes++);
        var other = Linear(tweens, boxes[3], 1f, 1f).SetId("other");
        // Carries the same target as the first two tweens but is handed to a sequence, so a kill
        // by target must pass it over.
        var nested = Linear(tweens, boxes[4], 1f, 1f).SetTarget(target);
        var seq = tweens.Sequence().Append(nested);

        Assert.True(tweens.IsTweening(target));
        Assert.True(tweens.IsTweening("speed"));
        Assert.False(tweens.IsTweening("nothing"));
        scene.Step(2, Dt);

        // Two and not three, because the nested tween shares the target without being counted. The
        // second kill of "speed" below returns 0 since its match is already dead.
        Assert.Equal(2, tweens.Kill(target));
        Assert.Equal(1, tweens.Kill("speed", complete: true));
        Assert.Equal(0, tweens.Kill("speed"));
        Assert.False(byTarget.IsActive() || byTarget2.IsActive() || byId.IsActive());
        Assert.Equal(1, completes); // only the completing kill ran its callback
        Assert.Equal(1f, boxes[2].V);
        Assert.True(other.IsActive());
        Assert.True(nested.IsActive()); // belongs to its sequence
        Assert.False(tweens.IsTweening(target));

        tweens.Pause("other");
        // A paused tween still counts as tweening; the stricter form with alsoCheckIfPlaying tells
        // paused from running.
        Assert.True(tweens.IsTweening("other"));
        Assert.False(tweens.IsTweening("other", alsoCheckIfPlaying: true));
        tweens.Play("other");
        Assert.True(tweens.IsTweening("other", alsoCheckIfPlaying: true));

        // The two left are the tween with id "other" and the sequence. The nested tween dies with
        // its sequence but adds nothing to the count.
        Assert.Equal(2, tweens.KillAll());
        Assert.False(seq.IsActive() || nested.IsActive() || other.IsActive());
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void IntegerIdsMatchByValue()
    {
        var scene = TestScene.Create();
        var t = Linear(scene.Tweens(), new Box(), 1f, 1f).SetId(7);
        // The id is given anew in each call, so a match by reference on boxed integers would fail
        // here.
        Assert.True(scene.Tweens().IsTweening(7));
        Assert.Equal(1, scene.Tweens().Kill(7));
        Assert.False(t.IsActive());
    }

    [Fact]
    public void ACompletingKillFromInsideItsOwnCallbackFinishesAfterTheCallback()
    {
        var scene = TestScene.Create();
        var box = new Box();
        var log = new List<string>();
        // Assigned before the chain because the OnUpdate lambda captures the variable, and the
        // compiler requires a value before the capture.
        Tween t = default;
        t = Linear(scene.Tweens(), box, 1f, 1f)
            .OnUpdate(() => { if (box.V > 0.25f && log.Count == 0) { log.Add("update"); t.Kill(complete: true); } })
            .OnComplete(() => log.Add($"complete {box.V}"))
            .OnKill(() => log.Add("kill"));
        // The value first exceeds 0.25 in the third frame, at 0.3. The kill is asked for inside
        // OnUpdate, yet the log shows the final value 1 written and OnComplete run before OnKill.
        // The log.Count test keeps the kill to a single request.
        scene.Step(5, Dt);
        Assert.Equal(new[] { "update", "complete 1", "kill" }, log);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void KilledTweensGoBackToThePoolAndAreReused()
    {
        var scene = TestScene.Create();
        var tweens = scene.Tweens();
        // A duration of one frame lets a single step finish the whole batch and hand ten tweens
        // back to the pool.
        for (int i = 0; i < 10; i++) Linear(tweens, new Box(), 1f, 0.1f);
        Assert.Equal(10, tweens.ActiveCount);
        scene.Step(1, Dt);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(10, tweens.PooledCount);
        Assert.Equal(10, tweens.CreatedCount);

        // A round needs five pooled items, the sequence and its four tweens, and lasts 4 * 0.05 =
        // 0.2 s. Three frames finish it, so the ten already built are enough as long as nested
        // tweens go back as well.
        for (int round = 0; round < 20; round++)
        {
            var seq = tweens.Sequence();
            for (int i = 0; i < 4; i++) seq.Append(Linear(tweens, new Box(), 1f, 0.05f));
            scene.Step(3, Dt);
        }
        Assert.Equal(10, tweens.CreatedCount); // nothing new built: the pool covered it
        Assert.Equal(10, tweens.PooledCount);
    }

    [Fact]
    public void AStaleHandleCannotTouchTheTweenThatReusedItsStorage()
    {
        var scene = TestScene.Create();
        var tweens = scene.Tweens();
        var oldBox = new Box();
        var newBox = new Box();
        var old = Linear(tweens, oldBox, 1f, 0.1f);
        // Taken while the tween is alive, so that a wait object which outlives its tween is
        // covered too, besides one requested later from the stale handle.
        var oldWait = old.WaitForCompletion();
        scene.Step(1, Dt); // completes and dies
        scene.Step(1, Dt);
        Assert.Equal(1, tweens.PooledCount);

        bool newCompleted = false;
        var fresh = Linear(tweens, newBox, 1f, 1f).SetId("fresh").OnComplete(() => newCompleted = true);
        Assert.Equal(1, tweens.CreatedCount); // the same storage, handed out again
        // The handles must differ although the storage is shared; otherwise the calls below would
        // reach the new tween.
        Assert.NotEqual(old, fresh);

        // Everything through the old handle is a no-op.
        old.Kill();
        old.Pause();
        old.Complete();
        old.Restart();
        // Each setting would leave a trace if it reached the new tween: the ease or the delay
        // would change the 0.5 checked below, the id would be found by IsTweening, and the
        // callback would throw on completion.
        old.SetEase(Ease.InExpo).SetDelay(5f).SetLoops(3).SetId("hijack").SetTarget(oldBox).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.False(old.IsActive());
        Assert.False(old.IsPlaying());
        Assert.Equal(0f, old.Duration());
        Assert.False(old.WaitForCompletion().KeepWaiting);
        Assert.False(oldWait.KeepWaiting);

        Assert.True(fresh.IsPlaying());
        Assert.False(tweens.IsTweening("hijack"));
        Assert.True(tweens.IsTweening("fresh"));
        // Five frames of a 1 s linear tween give 0.5.
        scene.Step(5, Dt);
        Assert.Equal(0.5f, newBox.V, 4); // still linear, undelayed
        Assert.True(fresh.WaitForCompletion().KeepWaiting);
        scene.Step(5, Dt);
        Assert.True(newCompleted);
        Assert.Equal(1f, newBox.V);

        Assert.False(default(Tween).IsActive());
        default(Tween).Kill(); // a handle never assigned is harmless too
        default(Sequence).Append(Linear(tweens, new Box(), 1f, 1f)).Kill();
    }

    [Fact]
    public void AStaleSequenceHandleCannotGrowTheNewOwnerOfItsStorage()
    {
        var scene = TestScene.Create();
        var tweens = scene.Tweens();
        var old = tweens.Sequence().AppendInterval(0.1f);
        // Two frames outlast the 0.1 s interval, so the first sequence has ended before the next
        // one is requested.
        scene.Step(2, Dt);
        var fresh = tweens.Sequence().AppendInterval(1f);
        // If the appended interval alone got through, the new sequence would last 6 s instead of 1
        // s.
        old.AppendInterval(5f).Join(Linear(tweens, new Box(), 1f, 9f));
        Assert.Equal(1f, fresh.Duration(), 5);
    }

    [Fact]
    public void ARoutineWaitsForATweenToCompleteOrDie()
    {
        var scene = TestScene.Create();
        var host = scene.CreateObject("Host").AddComponent<Host>();
        var tweens = scene.Tweens();
        var box = new Box();
        var log = new List<string>();
        IEnumerator Body()
        {
            var a = Linear(tweens, box, 1f, 0.5f);
            yield return a.WaitForCompletion();
            log.Add($"a done @{scene.Clock.FrameCount} value {box.V}");
            // Ten seconds is far longer than the test runs, so the wait on this tween can end only
            // through the kill by id.
            var b = Linear(tweens, box, 0f, 10f).SetId("b");
            yield return b.WaitForCompletion();
            log.Add($"b gone @{scene.Clock.FrameCount}");
        }
        host.StartRoutine(Body());
        // The first tween needs five frames, so after four the routine must still be waiting.
        scene.Step(4, Dt);
        Assert.Empty(log);
        scene.Step(2, Dt); // a completes in frame 5's tween update; routines tick before tweens, so frame 6 resumes
        Assert.Equal(new[] { "a done @6 value 1" }, log);
        scene.Step(3, Dt);
        // Killed between frames 9 and 10. The routine notices at its next tick, hence the entry
        // for frame 10.
        tweens.Kill("b");
        scene.Step(1, Dt);
        Assert.Equal("b gone @10", log[^1]);
    }

    [Fact]
    public void AWaitOnAnAutoKillOffTweenEndsAtCompletion()
    {
        var scene = TestScene.Create();
        var t = Linear(scene.Tweens(), new Box(), 1f, 0.2f).SetAutoKill(false);
        var wait = t.WaitForCompletion();
        Assert.Same(wait, t.WaitForCompletion()); // cached per tween
        // The tween lasts two frames: the wait holds after the first and ends after the second,
        // while the tween itself stays active because auto-kill is off.
        scene.Step(1, Dt);
        Assert.True(wait.KeepWaiting);
        scene.Step(1, Dt);
        Assert.False(wait.KeepWaiting);
        Assert.True(t.IsActive());
    }

    [Fact]
    public void ARunningSceneAllocatesNothingPerFrame()
    {
        var scene = TestScene.Create();
        var tweens = scene.Tweens();
        var root = scene.CreateObject("Root");
        var boxes = new Box[10];
        int updates = 0;
        // Created once and shared, so the loop does not build a separate delegate per tween.
        Action onUpdate = () => updates++;
        for (int i = 0; i < 10; i++)
        {
            var t = scene.CreateObject($"T{i}", root).Transform;
            t.DOMove(new Vector3(i, 2f, 0f), 0.7f).SetLoops(-1, LoopType.Yoyo);
            t.DOScale(2f, 0.9f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
            t.DOLocalRotate(new Vector3(0f, 90f, 0f), 1.1f).SetLoops(-1, LoopType.Yoyo);
            boxes[i] = new Box();
            // All ten of these tweens write the same box. It exists by then because the first pass
            // fills index 0 before this line.
            tweens.To(() => boxes[0].V, v => boxes[0].V = v, 5f, 0.5f).SetLoops(-1, LoopType.Incremental).OnUpdate(onUpdate);
            scene.Tweens().Sequence()
                .Append(t.DOPunchScale(new Vector3(0.2f), 0.4f))
                .AppendCallback(onUpdate)
                .Append(t.DOPath(new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f) }, 0.5f, PathType.CatmullRom))
                .SetLoops(-1, LoopType.Yoyo);
        }
        // Five top-level tweens per object: move, scale, rotate, the box tween and the sequence.
        // The punch and the path inside the sequence are not counted.
        Assert.Equal(50, tweens.ActiveCount);
        // Runs the scene before measuring, so that one-time allocations at start-up are not
        // charged to the steady state.
        scene.Step(30);
        long allocated = SteadyAllocations.Measure(() => scene.Step(600));
        Assert.Equal(0, allocated);
        Assert.Equal(50, tweens.PlayingCount);
        // Guards the zero-allocation result against being met by a scene in which the callbacks no
        // longer run.
        Assert.True(updates > 600);
    }
}
