/*
 * Exercises delays, delayed routines, pointer callbacks and render target copies against a bare
 * scene whose clock moves only when a test steps it. Each test first calls MotionGame.New, which
 * makes its scene the current game; ExtendTools.TweenForDelay takes no scene argument, so that
 * call has to come first. Callbacks count their runs or record a time, and the tests compare those
 * records just before and just after the moment a wait should end.
 */
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Motion;

public class ExtendToolsTests
{
    [Theory]
    // delay, loops, time stepped, runs expected by then
    [InlineData(0.5f, 1, 0.48f, 0)]
    [InlineData(0.5f, 1, 0.52f, 1)]
    [InlineData(0.5f, 1, 5f, 1)]
    [InlineData(0.2f, 3, 0.45f, 2)]
    [InlineData(0.2f, 3, 2f, 3)]
    public void TweenForDelayRunsTheActionAtTheEndOfEachLoop(float delay, int loops, float elapsed, int runs)
    {
        var scene = MotionGame.New();
        int count = 0;
        // With 0.2 s and 3 loops the action is due at 0.2, 0.4 and 0.6 s, so 0.45 s gives 2 runs,
        // and 2 s still gives 3.
        ExtendTools.TweenForDelay(delay, loops, () => count++);
        scene.Seconds(elapsed);
        Assert.Equal(runs, count);
    }

    [Fact]
    public void ADelayStandsStillWhileTimeIsFrozenAndOutlivesTheObjectThatAsked()
    {
        var scene = MotionGame.New();
        var asker = scene.CreateObject("Guide");
        float ranAt = -1f;
        ExtendTools.TweenForDelay(0.5f, 1, () => ranAt = scene.Clock.Time);
        // The delay was never given this object, so switching it off must not cancel the wait.
        asker.SetActive(false);

        scene.Clock.TimeScale = 0f;
        scene.Seconds(2f);
        Assert.Equal(-1f, ranAt);

        scene.Clock.TimeScale = 1f;
        float resumed = scene.Clock.Time;
        scene.Seconds(0.6f);
        // The wait is measured from the thaw, so frozen steps count for nothing. It may overrun by
        // one frame, because actions run on frame ends, and 1e-3 absorbs float rounding.
        Assert.InRange(ranAt - resumed, 0.5f - 1e-3f, 0.5f + MotionGame.Frame + 1e-3f);
    }

    [Fact]
    public void TheSequenceFormLogsAfterItsDelayOncePerLoop()
    {
        var scene = MotionGame.New();
        int loops = 2;
        ExtendTools.TweenForDelay(0.3f, ref loops);
        scene.Seconds(0.25f);
        Assert.DoesNotContain(scene.Log.Lines, l => l.Text == "yeah");
        scene.Seconds(0.2f);
        // Both lines are there at 0.45 s, before a second 0.3 s wait could end at 0.6 s: the delay
        // comes once, ahead of the loops.
        Assert.Equal(2, scene.Log.Lines.Count(l => l.Text == "yeah"));
        Assert.Equal(2, loops);
    }

    private sealed class Runner : Component { }

    [Fact]
    public void DelayToInvokeRunsOnceAfterItsWaitAndNotAtAllWhenItsObjectGoesInactive()
    {
        var scene = MotionGame.New();
        var a = scene.CreateObject("A").AddComponent<Runner>();
        var b = scene.CreateObject("B").AddComponent<Runner>();
        int ranA = 0, ranB = 0;
        var routine = ExtendTools.DelayToInvoke(() => ranA++, 0.4f);
        scene.Seconds(1f);
        Assert.Equal(0, ranA); // not started: does nothing

        a.StartRoutine(routine);
        b.StartRoutine(ExtendTools.DelayToInvoke(() => ranB++, 0.4f));
        scene.Seconds(0.2f);
        // B goes inactive at 0.2 s, half way through its wait, while A stays active and is due at
        // 0.4 s.
        b.GameObject.SetActive(false);
        scene.Seconds(0.3f);
        Assert.Equal(1, ranA);
        scene.Seconds(1f);
        Assert.Equal((1, 0), (ranA, ranB));
    }

    [Fact]
    public void AddCallBackAppendsEntriesAndClearTriggersSilencesThemAll()
    {
        var scene = MotionGame.New();
        var trigger = scene.CreateObject("Advance").AddComponent<PointerTrigger>();
        var calls = new List<string>();
        ExtendTools.AddCallBack(trigger, PointerEventKind.PointerDown, _ => calls.Add("down1"));
        ExtendTools.AddCallBack(trigger, PointerEventKind.PointerUp, _ => calls.Add("up"));
        ExtendTools.AddCallBack(trigger, PointerEventKind.PointerDown, _ => calls.Add("down2"));
        var data = new PointerEventData();

        trigger.OnPointerDown(data);
        trigger.OnPointerUp(data);
        // Entries of one kind run in the order they were added, even with an entry of another kind
        // between them.
        Assert.Equal(new[] { "down1", "down2", "up" }, calls);
        Assert.Equal(3, trigger.Triggers.Count);

        ExtendTools.ClearTriggers(trigger);
        trigger.OnPointerDown(data);
        trigger.OnPointerUp(data);
        Assert.Equal(3, calls.Count);
        Assert.Empty(trigger.Triggers);
    }

    public static TheoryData<string, bool> PreviousTargets => new()
    {
        { "the screen", false },
        { "another target", true },
    };

    [Theory]
    [MemberData(nameof(PreviousTargets))]
    public void RenderTexToTex2DCopiesTheTargetAndPutsBackTheActiveOne(string _, bool otherActive)
    {
        var scene = MotionGame.New();
        var state = scene.RenderState();
        var other = new RenderTarget(8, 8, scene.Log, "Other");
        state.ActiveTarget = otherActive ? other : null;
        var target = new RenderTarget(4, 3, scene.Log, "Paint");
        target.Pixels.Fill(Color.Blue);
        // One odd corner makes a flipped or mirrored copy show up in the pixel checks below.
        target.Pixels.SetPixel(3, 0, Color.Red); // lower right
        target.Pixels.Apply();

        var copy = ExtendTools.RenderTexToTex2D(target);

        Assert.Same(otherActive ? other : null, state.ActiveTarget);
        Assert.Equal((4, 3, TextureFormat.ARGB32), (copy.Width, copy.Height, copy.Format));
        Assert.Equal(Color.Red, copy.GetPixel(3, 0));
        Assert.Equal(Color.Blue, copy.GetPixel(0, 2));
        Assert.True(copy.Version > 0); // applied
    }

    [Fact]
    public void BadDelaysAreLoggedAndTreatedAsNoWait()
    {
        var scene = MotionGame.New();
        var runner = scene.CreateObject("R").AddComponent<Runner>();
        int ran = 0;
        runner.StartRoutine(SearchUtils.DelayFunc(float.NaN, () => ran++));
        // A single frame is enough, since a NaN delay counts as no wait; the callback still runs
        // once.
        scene.Step(1);
        Assert.Equal(1, ran);
        scene.ExpectLog("DelayFunc: delay NaN");
    }
}
