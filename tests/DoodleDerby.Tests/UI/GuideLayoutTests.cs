/*
 * Runs the whole game headless at several window sizes and checks where the first-play tutorial
 * puts its bubble and hand. The first class drives a harness through the paint step and on to the
 * fight step, then compares the places the steps report with rectangles measured from the live
 * scene, both boards and the rest of the interface. The helpers measure and compare in screen
 * pixels, and must be called again once the interface or the window has changed. The second class
 * needs no game: it turns one hand picture on a bare canvas and checks the placement arithmetic
 * alone.
 */
using System.Numerics;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

/// <summary>
/// The first-play tutorial's bubble and hand stand where they hide nothing: neither picture, no
/// label of the interface, not the button they point at, at every window shape.
/// </summary>
public class GuideLayoutTests
{
    /// <summary>
    /// Rectangles that touch, or cross by up to half a pixel, do not count as overlapping, so
    /// rounding cannot fail a test. With a ending at x = 100 and b starting at 99.6, 99.6 &lt; 99.5
    /// is false and they are clear.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    public static TheoryData<int, int> Shapes => new()
    {
        { 1024, 768 },  // 4:3
        { 1280, 720 },  // 16:9
        { 1920, 1080 }, // 16:9, large
        { 2560, 1080 }, // 21:9
    };

    /// <summary>The two boards, frames included, as the camera shows them, worked out here rather than read from the guide.</summary>
    private static List<(string, UIRect)> Pictures(GameHarness h)
    {
        // The order matters to callers: the painting surface goes in first, and the shape test
        // takes entry 0 as the board the paint bubble belongs to.
        var list = new List<(string, UIRect)>();
        foreach (var face in new[] { h.Board.Surface.Transform, h.Board.Show.Transform })
        {
            // The extremes start the wrong way round, so the first corner projected replaces both.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var corner in new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f) })
            {
                var size = new Vector2(DoodleDerby.Content.BoardContent.FrameSize);
                // Corners run from 0 to 1 and are shifted by half, so they centre on the face's
                // origin: (0, 1) becomes half a frame left and half a frame up. The box around all
                // four projected points holds the whole frame even when perspective skews it.
                var world = face.TransformPoint(new Vector3((corner.X - 0.5f) * size.X, (corner.Y - 0.5f) * size.Y, 0f));
                var p = h.MainCamera.WorldToScreenPoint(world);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            list.Add((face.SceneObject.Name, UIRect.FromMinMax(min, max)));
        }
        return list;
    }

    /// <summary>Every label and button the player reads or presses now, by name.</summary>
    private static List<(string, UIRect)> Interface(GameHarness h)
    {
        var list = new List<(string, UIRect)>();
        foreach (var text in h.Scene.FindComponents<Text>())
        {
            // Text on a world-space canvas is left out. A rectangle without a canvas passes this
            // test and is kept, since null does not equal WorldSpace.
            if (text.GetComponent<RectTransform>() is not { } rect || rect.Canvas?.RenderMode == RenderMode.WorldSpace) continue;
            if (IsTutorial(text.GameObject) || string.IsNullOrEmpty(text.Content)) continue;
            // The parent's name goes in front so that a failure message tells apart labels that
            // share a name.
            list.Add((text.GameObject.Parent?.Name + "/" + text.Name, rect.ScreenRect));
        }
        // Buttons are listed by their own rectangle, whether or not they carry a label, so one
        // with only a picture still counts as something to keep clear of.
        foreach (var button in h.Scene.FindComponents<Button>())
            if (button.GetComponent<RectTransform>() is { } rect && !IsTutorial(button.GameObject))
                list.Add((button.Name, rect.ScreenRect));
        return list;
    }

    /// <summary>
    /// The walk starts at the object itself, so the tutorial's root counts as part of the tutorial
    /// too.
    /// </summary>
    private static bool IsTutorial(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Name == GuideBuilder.GuideName) return true;
        return false;
    }

    /// <summary>
    /// Shortest distance between two rectangles, zero when they touch or overlap. Each axis gives
    /// zero where the spans meet; 30 pixels apart across and 40 up gives a gap of 50.
    /// </summary>
    private static float Gap(UIRect a, UIRect b)
    {
        float dx = MathF.Max(0f, MathF.Max(a.X - b.XMax, b.X - a.XMax));
        float dy = MathF.Max(0f, MathF.Max(a.Y - b.YMax, b.Y - a.YMax));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static void AssertClear(string what, UIRect placed, IEnumerable<(string Name, UIRect Rect)> others, int width, int height)
    {
        // Checked first because an empty rectangle in open space would pass all the checks below
        // without anything having been placed.
        Assert.True(placed.Width > 1f && placed.Height > 1f, $"{what} was not placed");
        Assert.True(placed.X >= 0f && placed.Y >= 0f && placed.XMax <= width && placed.YMax <= height,
            $"{what} {placed} leaves the {width} x {height} screen");
        foreach (var (name, rect) in others)
            if (rect.Width >= 1f && rect.Height >= 1f) // folded away or not grown in yet: nothing to cover
                Assert.False(Overlap(placed, rect), $"{what} {placed} covers {name} {rect} at {width} x {height}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_bubble_and_hand_stand_clear_of_the_pictures_and_labels_at_every_shape(int width, int height)
    {
        var h = new GameHarness(width: width, height: height);
        var guide = h.Get<GuideManager>();
        var paintStep = h.Get<PaintGuide>();
        var fightStep = h.Get<FightGuide>();
        var tips = h.Get<GuidePanel>().Tips!;
        var hand = h.Get<GuidePanel>().Hand!;
        h.StepSeconds(1.2f); // the first step shows after half a second, and grows in

        // The paint step: a bubble beside the board, no hand.
        Assert.NotNull(paintStep.TipsPlaced);
        Assert.True(paintStep.PlacedClear);
        // The surroundings are measured at this moment, while the paint step shows, because the
        // interface changes once the player has painted.
        AssertClear("the paint bubble", paintStep.TipsPlaced!.Value, Pictures(h).Concat(Interface(h)), width, height);
        // What is drawn is where it was placed.
        var drawn = tips.GetComponent<RectTransform>()!.ScreenRect;
        // Only the centres are compared, within two pixels; the size on screen is not part of this
        // check.
        Assert.True(Vector2.Distance(drawn.Center, paintStep.TipsPlaced.Value.Center) < 2f, $"drawn at {drawn}, placed at {paintStep.TipsPlaced}");

        // Paint, let the board rest: the hand moves on to FIGHT!.
        h.StartPlayByPainting();
        // The board has to lie untouched for RestSeconds before the fight step starts; the extra
        // second lets the hand and bubble grow in.
        h.StepSeconds(PaintGuide.RestSeconds + 1f);
        Assert.NotNull(fightStep.HandPlaced);
        Assert.True(fightStep.PlacedClear);
        // Measured afresh now that FIGHT! is showing, and kept as a list so the hand and the
        // bubble are held against the same rectangles.
        var others = Pictures(h).Concat(Interface(h)).ToList();
        AssertClear("the fight hand", fightStep.HandPlaced!.Value, others, width, height);
        AssertClear("the fight bubble", fightStep.TipsPlaced!.Value, others, width, height);
        Assert.False(Overlap(fightStep.HandPlaced.Value, fightStep.TipsPlaced.Value), "the bubble covers the hand");
        // Each bubble stands beside what it speaks of: the fight bubble by its hand, the paint bubble by the board.
        float near = 40f * height / 720f;
        Assert.True(Gap(fightStep.TipsPlaced.Value, fightStep.HandPlaced.Value) <= near,
            $"the fight bubble {fightStep.TipsPlaced} is far from its hand {fightStep.HandPlaced} at {width} x {height}");
        // The paint step's place is read after the fight step has taken over, so a step must keep
        // its last TipsPlaced when it ends.
        var paintBoard = Pictures(h)[0].Item2;
        Assert.True(Gap(paintStep.TipsPlaced.Value, paintBoard) <= near,
            $"the paint bubble {paintStep.TipsPlaced} is far from the board {paintBoard} at {width} x {height}");

        // The hand picture as drawn (turned about its fingertip) fills the place kept for it and
        // points at the button: its fingertip side is the one facing FIGHT!.
        var handDrawn = hand.GetComponent<RectTransform>()!.ScreenRect;
        // One pixel of slack on each side absorbs rounding between the worked-out place and the
        // drawn picture.
        var kept = GuidePlacement.Inflate(fightStep.HandPlaced.Value, 1f);
        Assert.True(handDrawn.X >= kept.X && handDrawn.Y >= kept.Y && handDrawn.XMax <= kept.XMax && handDrawn.YMax <= kept.YMax,
            $"the hand is drawn at {handDrawn}, outside its place {fightStep.HandPlaced}");
        var fight = h.FightButton.GetComponent<RectTransform>()!.ScreenRect;
        // Each difference pairs one side of the hand with the opposite side of the button, so the
        // smallest belongs to the side where they face each other. The limit of 24 pixels at 720
        // high becomes 36 at 1080.
        float gapToButton = MathF.Min(MathF.Abs(handDrawn.X - fight.XMax), MathF.Min(MathF.Abs(handDrawn.XMax - fight.X),
            MathF.Min(MathF.Abs(handDrawn.YMax - fight.Y), MathF.Abs(handDrawn.Y - fight.YMax))));
        Assert.True(gapToButton < 24f * height / 720f, $"the hand at {handDrawn} does not reach FIGHT! at {fight}");
        // Nor does the button run into the hand at the top of its pulse.
        h.StepSeconds(DoodleDerby.Economy.UpgradePanel.PulseHalf * 4f);
        // The button's size changes as it pulses, so its rectangle is read again on each frame; a
        // single reading could miss the widest moment.
        for (int i = 0; i < 80; i++)
        {
            h.Step();
            var now = h.FightButton.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(Overlap(now, hand.GetComponent<RectTransform>()!.ScreenRect), $"FIGHT! at {now} runs into the hand");
        }
        // FIGHT! was never pressed, so the tutorial must still be running here.
        Assert.True(guide.IsActiveAndEnabled);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 1080)]
    public void A_window_resized_while_the_hand_shows_gets_its_pointers_placed_again(int width, int height)
    {
        // Starts at the harness's default size and reaches the fight step before resizing, so the
        // pointers already have a place that the new window makes stale.
        var h = new GameHarness();
        var fightStep = h.Get<FightGuide>();
        h.StepSeconds(1.2f);
        h.StartPlayByPainting();
        h.StepSeconds(PaintGuide.RestSeconds + 1f);
        var before = fightStep.HandPlaced!.Value;

        h.Scene.Screen.Set(width, height);
        h.StepSeconds(1f);
        // Guards against the old place happening to be clear in the new window: the hand must
        // really have been placed again.
        Assert.NotEqual(before, fightStep.HandPlaced!.Value);
        Assert.True(fightStep.PlacedClear);
        var others = Pictures(h).Concat(Interface(h)).ToList();
        AssertClear("the fight hand", fightStep.HandPlaced.Value, others, width, height);
        AssertClear("the fight bubble", fightStep.TipsPlaced!.Value, others, width, height);
        Assert.True(Gap(fightStep.TipsPlaced.Value, fightStep.HandPlaced.Value) <= 40f * height / 720f,
            $"the fight bubble {fightStep.TipsPlaced} is far from its hand {fightStep.HandPlaced} at {width} x {height}");
        // Drawn where placed: the bubble and the hand as the player sees them after the resize.
        var panel = h.Get<GuidePanel>();
        var tipsDrawn = panel.Tips!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Vector2.Distance(tipsDrawn.Center, fightStep.TipsPlaced.Value.Center) < 2f, $"the bubble is drawn at {tipsDrawn}, placed at {fightStep.TipsPlaced}");
        var handDrawn = panel.Hand!.GetComponent<RectTransform>()!.ScreenRect;
        var kept = GuidePlacement.Inflate(fightStep.HandPlaced.Value, 1f);
        Assert.True(handDrawn.X >= kept.X && handDrawn.Y >= kept.Y && handDrawn.XMax <= kept.XMax && handDrawn.YMax <= kept.YMax,
            $"the hand is drawn at {handDrawn}, outside its place {fightStep.HandPlaced}");
    }

    [Fact]
    public void The_paint_bubble_goes_with_the_first_touch_of_the_board()
    {
        var h = new GameHarness();
        var tips = h.Get<GuidePanel>().Tips!;
        h.StepSeconds(1.2f);
        // Full size is asserted before the touch, so the zero scale at the end proves that the
        // bubble went away and not that it never appeared.
        Assert.Equal(Vector3.One, tips.Transform.LocalScale);
        h.Drag(h.BoardPoint(0.3f, 0.5f), h.BoardPoint(0.5f, 0.5f));
        h.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, tips.Transform.LocalScale);
    }
}

/// <summary>The hand picture, turned about its fingertip, covers exactly the place worked out for each way it points.</summary>
public class HandTurnTests
{
    [Theory]
    [InlineData(HandDirection.Down)]
    [InlineData(HandDirection.Left)]
    [InlineData(HandDirection.Right)]
    [InlineData(HandDirection.Up)]
    public void The_turned_hand_lies_where_its_place_says_with_the_fingertip_at_the_target(HandDirection direction)
    {
        var scene = new Scene(1) { RethrowCallbackExceptions = true };
        var canvas = DoodleDerby.Content.UiFactory.ScreenCanvas(scene, "Canvas");
        var panel = DoodleDerby.Content.UiFactory.Stretch(canvas.GameObject, "Panel");
        var hand = DoodleDerby.Content.UiFactory.Rect(panel.GameObject, "Hand", new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 128f));
        hand.AddComponent<Image>();
        scene.Step(1f / 60f);

        var target = new UIRect(500f, 300f, 200f, 80f);
        const float gap = 6f;
        // The pivot is the middle of the picture's lower edge, where the fingertip is. Turning and
        // positioning both work about the pivot, so the fingertip stays on the target point
        // whatever the direction.
        hand.Pivot = new Vector2(0.5f, 0f);
        hand.Transform.LocalEulerAngles = new Vector3(0f, 0f, GuidePlacement.HandTurn(direction));
        // Fingertip answers in screen pixels, while the hand is positioned inside the panel, so
        // the point is converted first.
        Assert.True(panel.ScreenToLocal(GuidePlacement.Fingertip(direction, target, gap), out var local));
        hand.AnchoredPosition = local;

        var drawn = hand.ScreenRect;
        // Width and height are compared as well as position, because a quarter turn makes the 96
        // by 128 picture cover 128 by 96.
        var expected = GuidePlacement.HandRect(direction, target, new Vector2(96f, 128f), gap);
        Assert.True(Math.Abs(drawn.X - expected.X) < 0.5f && Math.Abs(drawn.Y - expected.Y) < 0.5f
            && Math.Abs(drawn.Width - expected.Width) < 0.5f && Math.Abs(drawn.Height - expected.Height) < 0.5f,
            $"pointing {direction}: drawn at {drawn}, placed at {expected}");
        Assert.False(GuidePlacement.Overlap(drawn, target));
    }
}
