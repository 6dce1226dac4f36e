/*
 * Checks the painting hint: a finger that traces a stroke through nine points and a touch spot
 * that pulses, both put away by the first touch. One group of tests builds a bare scene with Hint
 * and steps it in frames of a sixtieth of a second, so positions and scales can be compared with
 * worked values. The other group runs the shipped game, where the hint waits for the paint step,
 * gives way to that step's own hand and bubble, and stays hidden once the save marks the tutorial
 * as done. In both, the first frames must be stepped before anything is read, since the path and
 * the starting scale are picked up then.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class GuideHintTests
{
    private const float Frame = 1f / 60f;

    private static void Step(Scene scene, float seconds)
    {
        // Rounding matters: a division that lands just under a whole number, such as 47.9999 for
        // 0.8 seconds, would lose a frame if it were only cut off.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) scene.Step(Frame);
    }

    /// <summary>
    /// A zigzag: even markers lie on the base line and odd ones 40 above it, so markers 0, 1 and 2
    /// are (0, 0), (20, 40) and (40, 0). Each pair of even markers bounds one curve, and the odd
    /// one between them bends it.
    /// </summary>
    private static Vector3 Marker(int i) => new(i * 20f, i % 2 == 0 ? 0f : 40f, 0f);

    /// <summary>A hint as the content builds it: markers and the finger under one parent, a touch spot beside it.</summary>
    private static (Scene scene, FingerTips finger, TapToStart spot) Hint(int markers = 9, bool nanMarker = false)
    {
        // With rethrowing on, an exception inside a component's callback is meant to fail the test
        // at the step that caused it.
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        var root = scene.CreateObject("Hint");
        var path = root.CreateChild("Path");
        for (int i = 0; i < markers; i++)
            path.CreateChild($"P{i}").Transform.LocalPosition = Marker(i);
        var fingerObj = path.CreateChild(FingerTips.FingerName);
        // The finger is parked far from the markers, whose x ends at 160, so a test can tell
        // whether it was taken for a path point or has moved at all.
        fingerObj.Transform.LocalPosition = new Vector3(500f, 500f, 0f);
        var finger = fingerObj.AddComponent<FingerTips>();
        // A broken point in the settings comes before the markers, so it lands on the stroke.
        if (nanMarker) finger.pathPoints.Add(new Vector3(float.NaN, 0f, 0f));
        // The spot is a sibling of the path, not a child: hiding the path does not hide it, so its
        // own reaction to a touch is tested too.
        var spotObj = root.CreateChild("Spot");
        // A scale other than 1 shows whether the pulse starts from the object's own scale.
        spotObj.Transform.LocalScale = new Vector3(2f);
        var spot = spotObj.AddComponent<TapToStart>();
        return (scene, finger, spot);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TheFingerLoopsThroughTheFourCurvesEveryLapUntilTheFirstTouch()
    {
        var (scene, finger, _) = Hint();
        scene.Step(Frame); // first frame: the path is gathered and the stroke starts at its first point
        Assert.Equal(9, finger.pathPoints.Count);
        Assert.DoesNotContain(new Vector3(500f, 500f, 0f), finger.pathPoints);
        Assert.Equal(3.2f, FingerTips.LapTime, 4);

        // Each curve ends on an even marker; its control point (odd marker) is never reached. The
        // first frame already played one frame of the stroke. At the end of a lap the stroke starts
        // over from the first point.
        for (int lap = 0; lap < 2; lap++)
        {
            for (int curve = 1; curve <= 3; curve++)
            {
                // A lap of 3.2 seconds over four curves gives 0.8 seconds, or 48 frames, for each.
                // Only the very first curve is stepped one frame less.
                Step(scene, FingerTips.CurveTime + (lap == 0 && curve == 1 ? -Frame : 0f));
                AssertNear(Marker(curve * 2), finger.Transform.LocalPosition);
            }
            // The fourth curve cannot be read at its end, because there the finger jumps back to
            // the start. Two frames early, at an even pace, it would be about 3.6 units from
            // marker 8, hence the wider tolerance of 6.
            Step(scene, FingerTips.CurveTime - 2 * Frame);
            AssertNear(Marker(8), finger.Transform.LocalPosition, 6f);
            Step(scene, 2 * Frame);
            AssertNear(Marker(0), finger.Transform.LocalPosition);
        }
        // Mid-curve the finger is on the curve, below its control point.
        Step(scene, FingerTips.CurveTime * 0.5f);
        // Halfway along a quadratic curve the weights are a quarter, a half and a quarter, so y is
        // about 0.5 × 40 = 20.
        var mid = finger.Transform.LocalPosition;
        Assert.InRange(mid.Y, 15f, 25f);
        Assert.True(finger.IsMoving);

        scene.Input.PointerDown(new Vector2(10f, 10f));
        scene.Step(Frame);
        Assert.False(finger.GameObject.Parent!.ActiveSelf);
        Assert.False(finger.IsMoving);
        Assert.False(scene.Tweens().IsTweening(finger.Transform));
        // Taken after the touch, then compared after the release and a further second, so neither
        // letting go nor time may set the finger moving again.
        var frozen = finger.Transform.LocalPosition;
        scene.Input.PointerUp(new Vector2(10f, 10f));
        Step(scene, 1f);
        Assert.Equal(frozen, finger.Transform.LocalPosition);
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void TheTouchSpotPulsesFromItsOwnScaleAndTheFirstTouchHidesBothHintsInOneFrame()
    {
        var (scene, finger, spot) = Hint();
        scene.Step(Frame);
        Assert.Equal(new Vector3(2f), spot.startScale);
        // One frame of the beat has already played. The pulse takes one PulseTime to swell to its
        // peak and another to come back.
        Step(scene, Hand.PulseTime - Frame);
        AssertNear(new Vector3(2f + Hand.PulseGrowth), spot.Transform.LocalScale, 0.01f);
        Step(scene, Hand.PulseTime);
        AssertNear(new Vector3(2f), spot.Transform.LocalScale, 0.01f);
        // Ten PulseTimes are five full beats and end at the starting scale; the extra half leaves
        // the spot partly swollen. The touch below therefore cuts a beat short, which the final
        // scale check relies on.
        Step(scene, Hand.PulseTime * 10.5f);
        Assert.True(spot.IsPulsing, "the pulse keeps going while nobody touches");
        Assert.True(spot.Transform.LocalScale.X > 2.01f);

        scene.Input.PointerDown(new Vector2(5f, 5f));
        scene.Step(Frame);
        Assert.False(spot.GameObject.ActiveSelf);
        Assert.False(finger.GameObject.ActiveInHierarchy);
        Assert.False(spot.IsPulsing);
        Assert.False(finger.IsMoving);
        // Cut off mid-beat, it is left at its own scale, not swollen.
        Assert.Equal(new Vector3(2f), spot.Transform.LocalScale);
        // Counts the tweens of the whole scene, so neither hint may leave one running on a hidden
        // object.
        Assert.Equal(0, scene.Tweens().ActiveCount);
    }

    [Fact]
    public void APressOnTheFirstFrameCountsButAKeyIsNoTouch()
    {
        var (scene, _, spot) = Hint();
        scene.Input.PointerDown(new Vector2(5f, 5f));
        scene.Step(Frame); // the press of the first frame counts
        Assert.False(spot.GameObject.ActiveSelf);

        // A second scene is needed because the press has already used up the first hint.
        var (scene2, finger2, spot2) = Hint();
        scene2.Step(Frame);
        scene2.Input.KeyDown(Key.Space);
        Step(scene2, 0.5f);
        Assert.True(finger2.IsMoving, "a key is not a touch");
        Assert.True(spot2.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(0, false)]
    [InlineData(9, true)]
    public void AHintWithoutNineUsablePointsStaysStillWithAWarning(int markers, bool nanPoint)
    {
        // Eight markers are one short and zero is the empty path. In the last row ten points are
        // gathered, but the first is NaN, so having enough points does not suffice.
        var (scene, finger, _) = Hint(markers, nanPoint);
        Step(scene, 1f);
        Assert.False(finger.IsMoving);
        Assert.Equal(new Vector3(500f, 500f, 0f), finger.Transform.LocalPosition);
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("FingerTips"));
        scene.ExpectLog("FingerTips");
        Assert.Equal(0, scene.Log.ErrorCount);
        // It still goes away at the first touch.
        scene.Input.PointerDown(Vector2.Zero);
        scene.Step(Frame);
        Assert.False(finger.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void PointsInTheSettingsComeFirstAndTheMarkersAreAppended()
    {
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        var path = scene.CreateObject("Path");
        for (int i = 0; i < 5; i++) path.CreateChild($"P{i}").Transform.LocalPosition = Marker(i + 4);
        var finger = path.CreateChild(FingerTips.FingerName).AddComponent<FingerTips>();
        finger.pathPoints.AddRange(Enumerable.Range(0, 4).Select(Marker));
        // Runs one frame past the first full lap, so the comparison also shows that starting over
        // does not gather the markers a second time.
        Step(scene, FingerTips.CurveTime * 4f + Frame);
        Assert.Equal(Enumerable.Range(0, 9).Select(Marker), finger.pathPoints);
        Assert.True(finger.IsMoving);
    }

    // ---- in the shipped game ----------------------------------------------------------------

    private static SceneObject PaintHint(GameHarness h) =>
        h.Scene.Find("UIRoot/" + GuideBuilder.GuideName + "/" + GuideBuilder.HintName)!;

    /// <summary>
    /// The stroke is given in board coordinates, from 0.3 to 0.7 across at half height, and
    /// projected through the camera, so it follows the board wherever that stands on screen.
    /// </summary>
    private static void PaintAStroke(GameHarness h)
    {
        var surface = h.Scene.FindComponents<PaintBoardSurface>().Single();
        var camera = h.Scene.MainCamera()!;
        Vector2 At(float u) { var p = camera.WorldToScreenPoint(surface.UvToWorld(new Vector2(u, 0.5f))); return new Vector2(p.X, p.Y); }
        h.Drag(At(0.3f), At(0.7f));
    }

    [Fact]
    public void OnAFirstPlayTheFingerTracesOverTheBoardWhileThePaintStepWaitsAndGoesAtTheFirstStroke()
    {
        var h = new GameHarness(prefs: new MemoryPreferenceStore());
        var hint = PaintHint(h);
        // Inactive objects must be included, since the hint is still hidden at this point.
        var finger = h.Scene.FindComponents<FingerTips>(includeInactive: true).Single();
        var spot = h.Scene.FindComponents<TapToStart>(includeInactive: true).Single();
        h.Step(2);
        Assert.False(hint.ActiveInHierarchy, "nothing shows before the paint step starts");

        h.StepSeconds(GuideManager.FirstStepDelay + 0.2f);
        Assert.True(hint.ActiveInHierarchy);
        Assert.True(finger.IsMoving);
        Assert.True(spot.IsPulsing);
        // The stroke is traced over the board: the fingertip stays inside the board on screen.
        var surface = h.Scene.FindComponents<PaintBoardSurface>().Single();
        var camera = h.Scene.MainCamera()!;
        // Two opposite corners are enough for the bounds. Projection may swap which one is smaller
        // on an axis, so the minimum and maximum are taken below.
        var corners = new[] { Vector2.Zero, Vector2.One }.Select(uv => camera.WorldToScreenPoint(surface.UvToWorld(uv))).ToArray();
        float minX = MathF.Min(corners[0].X, corners[1].X), maxX = MathF.Max(corners[0].X, corners[1].X);
        float minY = MathF.Min(corners[0].Y, corners[1].Y), maxY = MathF.Max(corners[0].Y, corners[1].Y);
        var seen = new HashSet<Vector2>();
        for (int i = 0; i < 24; i++)
        {
            // Twenty-four samples cover exactly one lap, about 0.13 seconds or 8 frames apart.
            h.StepSeconds(FingerTips.LapTime / 24f);
            var r = finger.GetComponent<RectTransform>()!.ScreenRect;
            // Screen y grows downward, so the fingertip is taken as the middle of the rectangle's
            // bottom edge.
            var tip = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height);
            Assert.InRange(tip.X, minX, maxX);
            Assert.InRange(tip.Y, minY, maxY);
            seen.Add(tip);
        }
        // The set drops equal positions, so a finger that stood still would leave a count of 1.
        Assert.True(seen.Count > 12, "the finger moves along its stroke");

        PaintAStroke(h);
        Assert.False(finger.GameObject.ActiveInHierarchy);
        Assert.False(spot.GameObject.ActiveInHierarchy);
        Assert.False(finger.IsMoving);
        Assert.False(spot.IsPulsing);
        Assert.False(h.Scene.Tweens().IsTweening(finger.Transform));
        h.StepSeconds(1f);
        Assert.False(hint.ActiveSelf, "the finished paint step puts the hint away for good");
        Assert.Equal(0, h.Log.ErrorCount);
    }

    public enum FirstPress { Colour, Gear, Undo }

    /// <summary>
    /// The hints wait for the first press anywhere, a button included. The paint step then points
    /// at the board with its own hand, which the first stroke sends away with the bubble.
    /// </summary>
    [Theory]
    [InlineData(FirstPress.Colour)]
    [InlineData(FirstPress.Gear)]
    [InlineData(FirstPress.Undo)]
    public void TheFirstPressOnTheInterfaceEndsThePaintingHintAndTheHandPointsAtTheBoard(FirstPress press)
    {
        var h = new GameHarness(prefs: new MemoryPreferenceStore());
        var finger = h.Scene.FindComponents<FingerTips>(includeInactive: true).Single();
        var spot = h.Scene.FindComponents<TapToStart>(includeInactive: true).Single();
        var guide = h.Scene.Find("UIRoot/" + GuideBuilder.GuideName)!;
        var hand = guide.GetComponentsInChildren<Hand>(includeInactive: true).Single();
        var tip = guide.GetComponentsInChildren<TipMessage>(includeInactive: true).Single();
        // GrowTime is part of the wait so that a hand which wrongly came with the hint would be
        // visible by now; a scale of 0 then shows it is held back.
        h.StepSeconds(GuideManager.FirstStepDelay + Hand.GrowTime + 0.2f);
        Assert.True(finger.IsMoving && spot.IsPulsing);
        Assert.Equal(0f, hand.Transform.LocalScale.X);

        var target = press switch
        {
            FirstPress.Colour => h.Board.ColourButtons[2],
            FirstPress.Gear => h.FindButton(DoodleDerby.Core.NameCode.UISettingBtn),
            _ => h.Board.UndoButton, // not pressable yet, and still a press
        };
        // Tap works on a screen position rather than a button, so the undo button can be pressed
        // like the others.
        h.Tap(GameHarness.Centre(target));
        Assert.False(finger.GameObject.ActiveInHierarchy, "the tracing finger outlived the first press");
        Assert.False(spot.GameObject.ActiveInHierarchy, "the touch spot outlived the first press");
        h.StepSeconds(Hand.GrowTime + 0.1f);
        Assert.True(hand.Transform.LocalScale.X >= 1f, "no hand took over from the finger");
        var board = h.Scene.FindComponents<PaintBoardSurface>().Single();
        // Reading Value fails the test if the board's face cannot be projected.
        var face = GuidePlacement.ProjectFace(h.Scene.MainCamera()!, board.Transform, board.Size)!.Value;
        var handOnScreen = hand.GetComponent<RectTransform>()!.ScreenRect;
        // The hand may stand beside the board: it passes if its rectangle, grown by 24, touches
        // the face.
        Assert.True(GuidePlacement.Overlap(GuidePlacement.Inflate(handOnScreen, 24f), face), $"the hand {handOnScreen} is far from the board {face}");
        Assert.Equal(GuideBuilder.PaintMessage, tip.tips_Text!.Content);

        PaintAStroke(h);
        h.StepSeconds(Hand.GrowTime + 0.1f);
        Assert.Equal(0f, hand.Transform.LocalScale.X);
        Assert.Equal(0f, tip.Transform.LocalScale.X);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void AFinishedTutorialNeverShowsTheHint()
    {
        var prefs = new MemoryPreferenceStore();
        // The 1 has to be in the store before the game is built with it, so the tutorial counts as
        // finished from the start.
        prefs.SetInt(GuideBuilder.GuideName, 1);
        var h = new GameHarness(prefs: prefs);
        h.StepSeconds(2f);
        Assert.False(PaintHint(h).ActiveInHierarchy);
        Assert.False(h.Scene.FindComponents<FingerTips>(includeInactive: true).Single().IsMoving);
        Assert.Equal(0, h.Log.ErrorCount);
    }
}
