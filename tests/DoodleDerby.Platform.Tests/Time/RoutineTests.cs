/*
 * Checks the routines that components run: enumerators that the scene advances as it steps, with
 * each yielded value saying when to go on. Most tests start a routine on an empty host component,
 * step the scene a known number of frames and compare a log or counter with the frames expected.
 * The later tests cover how routines end: by being stopped, by their object going inactive, by an
 * exception, or by being refused at the start.
 */
using System.Collections;

namespace DoodleDerby.Platform.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static (Scene scene, Host host) Make()
    {
        var scene = TestScene.Create();
        return (scene, scene.CreateObject("Host").AddComponent<Host>());
    }

    /// <summary>
    /// Yields the given waits in turn and logs the frame number at the start and after each one, so
    /// n finished waits leave n + 1 entries. Pass at least two values when using bare nulls: a
    /// single null would be taken as the params array itself and the loop would throw.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Scene scene, params object?[] waits)
    {
        log.Add($"start@{scene.Clock.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"resumed@{scene.Clock.FrameCount}");
        }
    }

    [Fact]
    public void CodeBeforeTheFirstYieldRunsAtOnceAndOneFrameWaitsResumeNextFrame()
    {
        var (scene, host) = Make();
        var log = new List<string>();
        scene.Step(1);
        host.StartRoutine(Steps(log, scene, null, null));
        // The entry is there before any further step, which shows that StartRoutine itself ran the
        // code up to the first yield.
        Assert.Equal(new[] { "start@1" }, log);
        scene.Step(2);
        Assert.Equal(new[] { "start@1", "resumed@2", "resumed@3" }, log);
    }

    /// <summary>
    /// The expected frame is the wait divided by the frame time: 0.5 s at 1/60 s is 30 frames, and
    /// 1 s at 0.1 s is 10. Rounding in the summed time must not push it one frame later.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(0f, 1f / 60f, 1)] // a zero wait still yields to the next frame
    public void WaitForSecondsResumesOnTheFrameTheTimeIsReached(float seconds, float dt, int expectedFrame)
    {
        var (scene, host) = Make();
        var log = new List<string>();
        host.StartRoutine(Steps(log, scene, new WaitForSeconds(seconds)));
        // Stops one frame short, where only the start entry may exist; the next step must then
        // bring the resume. This catches a wait that ends early as well as one that ends late.
        for (int i = 0; i < expectedFrame - 1; i++) scene.Step(dt);
        Assert.Single(log);
        scene.Step(dt);
        Assert.Equal($"resumed@{expectedFrame}", log[^1]);
    }

    [Fact]
    public void ScaledWaitsPauseWithTheTimeScaleButRealtimeWaitsDoNot()
    {
        var (scene, host) = Make();
        var scaled = new List<string>();
        var real = new List<string>();
        // At scale 0 scaled time stands still, so the first routine keeps only its start entry
        // while the realtime one gains its second.
        scene.Clock.TimeScale = 0f;
        host.StartRoutine(Steps(scaled, scene, new WaitForSeconds(0.1f)));
        host.StartRoutine(Steps(real, scene, new WaitForSecondsRealtime(0.1f)));
        scene.Step(20);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void FixedStepWaitResumesAfterTheNextFixedStep()
    {
        var (scene, host) = Make();
        var log = new List<string>();
        host.StartRoutine(Steps(log, scene, WaitForFixedUpdate.Instance));
        scene.Step(0.01f); // no fixed step owed yet
        Assert.Single(log);
        // The two steps together make 0.02 s, enough for a fixed step to run and release the wait.
        scene.Step(0.01f);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Chains three kinds of wait in one routine: the handle of a running routine, a nested
    /// enumerator and a condition. The order of the log shows that the outer routine goes on only
    /// after each of them is done.
    /// </summary>
    [Fact]
    public void WaitingForAnotherRoutineOrConditionAndNestedEnumerators()
    {
        var (scene, host) = Make();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { yield return null; log.Add("inner"); }
        IEnumerator Outer()
        {
            // The child starts at once, so its start entry carries frame 0 although the outer
            // routine has not reached its own yield yet.
            var child = host.StartRoutine(Steps(log, scene, new WaitForSeconds(0.05f)));
            yield return child;
            log.Add("after-child");
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => flag);
            log.Add("after-flag");
        }
        host.StartRoutine(Outer());
        scene.Step(10);
        // Ten steps are more than the first two waits need, so the missing "after-flag" shows the
        // condition holding the routine back.
        Assert.Equal(new[] { "start@0", "resumed@3", "after-child", "inner", "after-inner" }, log);
        flag = true;
        scene.Step(1);
        Assert.Equal("after-flag", log[^1]);
    }

    [Fact]
    public void RoutinesStopPerComponentAndWhenTheirObjectDeactivates()
    {
        var scene = TestScene.Create();
        var a = scene.CreateObject("A").AddComponent<Host>();
        var b = scene.CreateObject("B").AddComponent<Host>();
        int ticksA = 0, ticksB = 0;
        // Never ends by itself and ticks once per frame, so a counter that stands still means its
        // routine was stopped from outside.
        IEnumerator Count(Action tick) { while (true) { yield return null; tick(); } }
        var ra = a.StartRoutine(Count(() => ticksA++));
        var rb = b.StartRoutine(Count(() => ticksB++));
        scene.Step(2);
        a.StopAllRoutines();
        b.GameObject.SetActive(false);
        scene.Step(3);
        b.GameObject.SetActive(true); // stopped routines do not come back
        scene.Step(3);
        // Both counters stay at the 2 ticks from before the stop, although six more steps ran and
        // B was active again for the last three.
        Assert.Equal((2, 2), (ticksA, ticksB));
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        // Stopped routines must also leave the scene's list, or it would grow with each one
        // started.
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEndsWithoutStoppingOthers()
    {
        var scene = new Scene(1);
        var host = scene.CreateObject("H").AddComponent<Host>();
        int other = 0;
        // The throw comes after a yield, so it happens while the scene is stepping and not inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine boom"); }
        IEnumerator Good() { while (true) { yield return null; other++; } }
        host.StartRoutine(Bad());
        host.StartRoutine(Good());
        scene.Step(3);
        Assert.True(scene.Log.Contains("routine boom"));
        // One tick for each of the three steps: the frame in which the other routine threw was not
        // lost.
        Assert.Equal(3, other);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithALogLine()
    {
        var scene = new Scene(1);
        var host = scene.CreateObject("H").AddComponent<Host>();
        host.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        // The call still returns a handle, one that is not running, so callers need no null check.
        // Even the code before the first yield must not run.
        var r = host.StartRoutine(Body());
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.True(scene.Log.Contains("inactive"));
    }
}
