/*
 * Checks the KivTween drivers, which move one property of an object to a target at a constant rate
 * over a number of seconds. A test builds a Fixture, starts a tween through an extension method,
 * may chain OnComplete on the driver it returns, and then steps the scene by fixed frames. Because
 * the frame is 1/60 s, a duration converts to a frame count, and the tests look at the frames on
 * either side of the end. Replacement, pausing, clock scaling and unusable durations are covered
 * by the same stepping.
 */
using System.Numerics;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Motion;

public class KivTweenTests
{
    private const float Frame = MotionGame.Frame;

    /// <summary>A coin icon: an image with a layout rectangle under a canvas, and a child arrow.</summary>
    public sealed class Fixture
    {
        public Fixture()
        {
            // The game has to exist before the objects are created in it, and each Fixture makes
            // its own, so no tween carries over to another case.
            Scene = MotionGame.New();
            var canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
            Obj = Scene.CreateObject("Coin", canvas.GameObject);
            Rect = Obj.AddComponent<RectTransform>();
            Image = Obj.AddComponent<Image>();
            Image.Color = new Color(0.9f, 0.7f, 0.1f, 1f);
            Child = Scene.CreateObject("Arrow", Obj);
            // Three different non-zero angles, so a driver that disturbs a neighbouring axis is
            // noticed.
            Child.Transform.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        }

        public Scene Scene { get; }
        public SceneObject Obj { get; }
        public RectTransform Rect { get; }
        public Image Image { get; }
        public SceneObject Child { get; }
        public Transform T => Obj.Transform;
    }

    /// <summary>
    /// Values of different shapes are padded with zeros to a Vector4, so one theory can measure the
    /// distance to the target for all of them.
    /// </summary>
    private static Vector4 V(Vector3 v) => new(v, 0f);
    private static Vector4 V(Vector2 v) => new(v, 0f, 0f);

    /// <summary>
    /// Each row gives a label, a function that starts the tween for 0.3 s, a function that reads
    /// the driven value back, and the value it must end on.
    /// </summary>
    public static TheoryData<string, Func<Fixture, KivTweenDriverBase>, Func<Fixture, Vector4>, Vector4> Reaching => new()
    {
        { "scale", f => f.T.KivTweenDoScale(new Vector3(1.8f), 0.3f), f => V(f.T.LocalScale), V(new Vector3(1.8f)) },
        { "world move", f => f.T.KivTweenDoMove(new Vector3(3f, -2f, 7f), 0.3f), f => V(f.T.Position), new(3f, -2f, 7f, 0f) },
        { "local move", f => f.Child.Transform.KivTweenDoLocalMove(new Vector3(0f, 5f, 0f), 0.3f), f => V(f.Child.Transform.LocalPosition), new(0f, 5f, 0f, 0f) },
        { "anchor", f => f.Rect.KivTweenDoAnchorMove(new Vector2(-120f, 40f), 0.3f), f => V(f.Rect.AnchoredPosition), new(-120f, 40f, 0f, 0f) },
        { "colour", f => f.Image.KivTweenDoColor(new Color(0f, 0.5f, 1f, 0.25f), 0.3f), f => f.Image.Color.ToVector4(), new(0f, 0.5f, 1f, 0.25f) },
        { "world euler y", f => f.T.KivTweenDoEulerY(90f, 0.3f), f => V(f.T.EulerAngles), new(0f, 90f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Reaching))]
    public void EachDriverEndsExactlyOnTargetOnTheFrameItsTimeRunsOutAndCompletesOnce(
        string _, Func<Fixture, KivTweenDriverBase> start, Func<Fixture, Vector4> read, Vector4 target)
    {
        var f = new Fixture();
        int done = 0;
        var driver = start(f).OnComplete(() => done++);

        f.Scene.Step(17, Frame); // 0.2833 s
        Assert.Equal(0, done);
        Assert.True(driver.IsRunning);
        // One frame before the end the value must still be visibly short of the target, which
        // rules out a driver that arrives early.
        Assert.True(Vector4.Distance(target, read(f)) > 1e-3f);

        f.Scene.Step(1, Frame); // 0.3 s
        Assert.Equal(1, done);
        Assert.True(Vector4.Distance(target, read(f)) < 1e-4f, $"{read(f)}");
        Assert.False(driver.IsRunning);

        // Another half second of frames shows that a finished driver does not fire its action
        // again.
        f.Scene.Step(30, Frame);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheRateIsConstant()
    {
        var f = new Fixture();
        f.T.KivTweenDoScale(new Vector3(1.8f), 0.3f);
        f.Scene.Step(9, Frame); // half way
        // From 1 to 1.8 in 18 frames, frame 9 is at 1 + 0.8 / 2 = 1.4; an eased curve could pass
        // the end checks but need not pass this one at other points of its run.
        Assert.Equal(1.4f, f.T.LocalScale.X, 3);
    }

    [Fact]
    public void ScaleEndsExactlyOnTargetWithTheFrameStepPastIt()
    {
        var f = new Fixture();
        f.T.KivTweenDoScale(new Vector3(1.8f), 0.3f);
        f.Scene.Step(2, 0.1f);
        f.Scene.Step(1, 0.09f); // 0.29 s
        Assert.True(f.T.LocalScale.X < 1.8f);
        f.Scene.Step(1, 0.05f); // the step goes past 0.3 s, the frame ends on the target
        // The equality is exact: the last step is 0.04 s too long, and adding it in full would
        // leave the scale above 1.8.
        Assert.Equal(new Vector3(1.8f), f.T.LocalScale);
    }

    [Fact]
    public void ASecondTweenReplacesTheFirstAndOnlyItsActionRuns()
    {
        var f = new Fixture();
        var log = new List<string>();
        var first = f.T.KivTweenDoScale(new Vector3(3f), 0.5f).OnComplete(() => log.Add("first"));
        f.Scene.Step(6, Frame);
        var second = f.T.KivTweenDoScale(new Vector3(0.5f), 0.2f).OnComplete(() => log.Add("second"));
        // The earlier reference now controls the second tween too, so a caller that keeps a driver
        // must not assume it still stands for the tween it started.
        Assert.Same(first, second); // one driver per kind, reused
        f.Scene.StepSeconds(1f, Frame);
        // Starting again drops the action of the interrupted tween; it is not run early or late.
        Assert.Equal(new[] { "second" }, log);
        Assert.Equal(new Vector3(0.5f), f.T.LocalScale);
        Assert.Single(f.Obj.GetComponents<KivTweenScaleDriver>());
    }

    [Fact]
    public void ScaleAndFadeOnOneObjectRunTogetherAndCompleteIndependently()
    {
        var f = new Fixture();
        float scaleDone = -1f, fadeDone = -1f;
        f.T.KivTweenDoScale(new Vector3(2f), 0.2f).OnComplete(() => scaleDone = f.Scene.Clock.Time);
        f.Image.KivTweenDoFade(0f, 0.5f).OnComplete(() => fadeDone = f.Scene.Clock.Time);
        f.Scene.StepSeconds(0.25f, Frame);
        Assert.InRange(scaleDone, 0.19f, 0.21f);
        Assert.Equal(-1f, fadeDone);
        // After 0.25 s of a 0.5 s fade from 1 to 0 the alpha is about 0.5; the window leaves room
        // for a frame either way.
        Assert.InRange(f.Image.Color.A, 0.45f, 0.6f);
        f.Scene.StepSeconds(0.3f, Frame);
        Assert.InRange(fadeDone, 0.49f, 0.51f);
        Assert.Equal(new Vector3(2f), f.T.LocalScale);
    }

    [Fact]
    public void FadeKeepsRedGreenAndBlue()
    {
        var f = new Fixture();
        f.Image.KivTweenDoFade(0f, 0.4f);
        f.Scene.Step(10, Frame);
        // Exact equality in mid-fade: the three channels are carried over, not recomputed with
        // rounding.
        Assert.Equal((0.9f, 0.7f, 0.1f), (f.Image.Color.R, f.Image.Color.G, f.Image.Color.B));
        f.Scene.StepSeconds(0.5f, Frame);
        Assert.Equal(new Color(0.9f, 0.7f, 0.1f, 0f), f.Image.Color);
    }

    [Fact]
    public void TheColourDriverOverwritesOutsideChangesWhileTheOthersCarryThemOn()
    {
        var f = new Fixture();
        f.Image.KivTweenDoColor(Color.Black, 0.4f);
        f.T.KivTweenDoScale(new Vector3(2f), 0.4f);
        f.Scene.Step(6, Frame);
        f.Image.Color = Color.White;
        f.T.LocalScale = new Vector3(10f);
        f.Scene.Step(1, Frame);
        // Starting from 0.9 red, the driver's own value at frame 7 of 24 is about 0.64. Stepping
        // on from the white set outside would give about 0.96, so the 0.9 bound tells the two
        // apart.
        Assert.True(f.Image.Color.R < 0.9f); // its own running colour again
        // The rate is (2 - 1) / 0.4 = 2.5 per second, so one frame adds about 0.042 to the 10 set
        // outside.
        Assert.Equal(10f + 2.5f * Frame, f.T.LocalScale.X, 4); // stepped on from the outside value
        f.Scene.StepSeconds(0.5f, Frame);
        // Stepping alone would end near 10.7; only the final assignment of the target brings the
        // scale back to 2.
        Assert.Equal(new Vector3(2f), f.T.LocalScale); // still snaps to the target
    }

    [Theory]
    [InlineData("x", 250f)]
    [InlineData("y", -80f)]
    public void SingleAxisAnchorMovesLeaveTheOtherAxisWhereItWas(string axis, float target)
    {
        var f = new Fixture();
        // Neither axis starts at zero, so a driver that cleared the other axis would fail.
        f.Rect.AnchoredPosition = new Vector2(15f, 35f);
        if (axis == "x") f.Rect.KivTweenDoAnchorMoveX(target, 0.2f);
        else f.Rect.KivTweenDoAnchorMoveY(target, 0.2f);
        f.Scene.StepSeconds(0.3f, Frame);
        Assert.Equal(axis == "x" ? new Vector2(target, 35f) : new Vector2(15f, target), f.Rect.AnchoredPosition);
    }

    [Fact]
    public void LocalEulerZOnAChildTurnsOnlyItsLocalZ()
    {
        var f = new Fixture();
        f.T.LocalEulerAngles = new Vector3(0f, 45f, 0f); // the parent is turned, so world and local differ
        f.Child.Transform.KivTweenDoLocalEulerZ(120f, 0.3f);
        f.Scene.Step(9, Frame);
        var half = f.Child.Transform.LocalEulerAngles;
        Assert.Equal(10f, half.X, 2);
        Assert.Equal(20f, half.Y, 2);
        // Half way from 30 to 120 is 30 + 90 / 2 = 75, while X and Y keep their starting 10 and
        // 20.
        Assert.Equal(75f, half.Z, 1);
        f.Scene.StepSeconds(0.3f, Frame);
        var end = f.Child.Transform.LocalEulerAngles;
        Assert.Equal(new Vector3(10f, 20f, 120f).X, end.X, 2);
        Assert.Equal(20f, end.Y, 2);
        Assert.Equal(120f, end.Z, 2);
        Assert.Equal(45f, f.T.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void RotationTakesThePlainDifferenceNotTheShortWay()
    {
        var f = new Fixture();
        f.T.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        f.T.KivTweenDoLocalEulerY(10f, 0.4f);
        f.Scene.Step(12, Frame); // half way through -340 degrees
        // 350 - 340 / 2 = 180. The short way would turn 20 degrees forward and be at 0 here.
        Assert.Equal(180f, f.T.LocalEulerAngles.Y, 1);
        f.Scene.StepSeconds(0.3f, Frame);
        Assert.Equal(10f, f.T.LocalEulerAngles.Y, 3);
    }

    public static TheoryData<string, Func<Fixture, float, KivTweenDriverBase>> Starts => new()
    {
        { "scale", (f, d) => f.T.KivTweenDoScale(new Vector3(5f), d) },
        { "move", (f, d) => f.T.KivTweenDoMove(new Vector3(5f), d) },
        { "local euler", (f, d) => f.T.KivTweenDoLocalEuler(new Vector3(5f), d) },
        { "anchor", (f, d) => f.Rect.KivTweenDoAnchorMove(new Vector2(5f), d) },
        { "colour", (f, d) => f.Image.KivTweenDoColor(Color.Black, d) },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void ANonPositiveDurationChangesNothingAndRunsNoAction(string _, Func<Fixture, float, KivTweenDriverBase> start)
    {
        foreach (float duration in new[] { 0f, -1f, float.NaN })
        {
            // A fresh fixture for each duration keeps one case from hiding a change made by
            // another.
            var f = new Fixture();
            var before = Snapshot(f);
            int done = 0;
            // The start call must return a driver even when it starts nothing, or chaining
            // OnComplete here would throw.
            start(f, duration).OnComplete(() => done++);
            f.Scene.Step(30, Frame);
            Assert.Equal(before, Snapshot(f));
            Assert.Equal(0, done);
            // Only the NaN case expects a log line; zero and negative durations are checked
            // without one.
            if (float.IsNaN(duration)) f.Scene.ExpectLog("the tween was not started");
        }
    }

    [Fact]
    public void AZeroDurationStopsARunningTween()
    {
        var f = new Fixture();
        f.T.KivTweenDoScale(new Vector3(3f), 0.5f);
        f.Scene.Step(6, Frame);
        f.T.KivTweenDoScale(new Vector3(9f), 0f);
        // Read after the second call, so the test fixes only that the scale holds still from then
        // on. The 60 frames outlast what was left of the first tween.
        var stopped = f.T.LocalScale;
        f.Scene.Step(60, Frame);
        Assert.Equal(stopped, f.T.LocalScale);
    }

    /// <summary>
    /// A tuple of values compares member by member, so one Assert.Equal covers scale, position,
    /// rotation, anchor and colour.
    /// </summary>
    private static (Vector3, Vector3, Quaternion, Vector2, Color) Snapshot(Fixture f) =>
        (f.T.LocalScale, f.T.Position, f.T.LocalRotation, f.Rect.AnchoredPosition, f.Image.Color);

    [Fact]
    public void ATweenPausesWhileItsObjectIsInactiveAndResumes()
    {
        var f = new Fixture();
        int done = 0;
        f.T.KivTweenDoLocalMove(new Vector3(0f, 6f, 0f), 0.6f).OnComplete(() => done++);
        f.Scene.Step(18, Frame); // half way
        float y = f.T.LocalPosition.Y;
        Assert.Equal(3f, y, 2);
        f.Obj.SetActive(false);
        // These 120 frames would finish the 36-frame tween several times over if inactive time
        // counted.
        f.Scene.Step(120, Frame);
        Assert.Equal(y, f.T.LocalPosition.Y);
        f.Obj.SetActive(true);
        // 18 frames before the pause and 17 after make 35 of 36, so the action is due on the next
        // one.
        f.Scene.Step(17, Frame);
        Assert.Equal(0, done);
        f.Scene.Step(1, Frame);
        Assert.Equal(1, done);
        Assert.Equal(6f, f.T.LocalPosition.Y);
    }

    [Fact]
    public void TweensFollowTheScaledClock()
    {
        var f = new Fixture();
        f.T.KivTweenDoScale(new Vector3(2f), 0.2f);
        f.Scene.Clock.TimeScale = 0f;
        f.Scene.Step(60, Frame);
        Assert.Equal(Vector3.One, f.T.LocalScale);
        f.Scene.Clock.TimeScale = 2f;
        // Six frames at double speed are 6 × 2 / 60 = 0.2 s of game time, exactly the duration.
        f.Scene.Step(6, Frame);
        Assert.Equal(new Vector3(2f), f.T.LocalScale);
    }
}
