/*
 * Checks the order and the ending of the first-play tutorial: paint, wait for the board to rest,
 * point at FIGHT!, then store a flag so that it does not come back. Some tests play the real game
 * through a harness and read the bubble, the hand and the preference store. The others build a
 * bare GuideManager over scripted steps with Sequencer and push it along with CutGuide. The store
 * outlives a scene, so passing the same one to a second harness stands for the player coming back.
 * Waits are built from the game's own timing constants plus a small margin, so they follow when
 * those change.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class GuideTests
{
    /// <summary>
    /// Looked up afresh on each call. It is also used after the tutorial has switched itself off,
    /// so the lookup has to find inactive objects.
    /// </summary>
    private static SceneObject GuideObject(GameHarness h) => h.Scene.Find("UIRoot/" + GuideBuilder.GuideName)!;

    // The first fight's hint has a hand of its own; these tests are about the first-play tutorial's.
    private static Hand HandOf(GameHarness h) => GuideObject(h).GetComponentsInChildren<Hand>(includeInactive: true).Single();

    /// <summary>
    /// Draws one level stroke at mid-height over the middle 40% of the board, as a real pointer
    /// drag: each board coordinate goes to the world and then to the screen, so input takes its
    /// usual path.
    /// </summary>
    private static void PaintAStroke(GameHarness h)
    {
        var surface = h.Scene.FindComponents<PaintBoardSurface>().Single();
        var camera = h.Scene.MainCamera()!;
        Vector2 At(float u) { var p = camera.WorldToScreenPoint(surface.UvToWorld(new Vector2(u, 0.5f))); return new Vector2(p.X, p.Y); }
        h.Drag(At(0.3f), At(0.7f));
    }

    [Fact]
    public void AFirstTimePlayerIsLedToPaintThenToFightAndNeverAgain()
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        var hand = HandOf(h);
        h.Step(2);
        // Two frames in, the first step's delay is still running and nothing may show yet.
        Assert.Equal(Vector3.Zero, hand.Transform.LocalScale);
        h.StepSeconds(GuideManager.FirstStepDelay + Hand.GrowTime + 0.1f);
        // On the board the tracing finger shows how to paint; the pointing hand waits for the fight.
        var tip = GuideObject(h).GetComponentsInChildren<TipMessage>().Single();
        Assert.Equal(GuideBuilder.PaintMessage, tip.tips_Text!.Content);
        Assert.True(h.Scene.FindComponent<FingerTips>() is { IsActiveAndEnabled: true }, "the tracing finger shows on a fresh store");
        Assert.False(hand.GameObject.ActiveInHierarchy && hand.Transform.LocalScale.X > 0f, "a still hand over the board beside the tracing finger");

        // One stroke is not a painting: the bubble stays at the board while the player goes on.
        PaintAStroke(h);
        // By the second check 1.2 rest times have passed since the first stroke but only 0.6 since
        // the second, so the bubble stays only if a stroke restarts the wait. The last half brings
        // it to 1.1 and the fight step begins.
        h.StepSeconds(PaintGuide.RestSeconds * 0.6f);
        PaintAStroke(h);
        h.StepSeconds(PaintGuide.RestSeconds * 0.6f);
        Assert.Equal(GuideBuilder.PaintMessage, tip.tips_Text.Content);
        h.StepSeconds(PaintGuide.RestSeconds * 0.5f + Hand.GrowTime + 0.1f);
        Assert.True(hand.Transform.LocalScale.X >= 1f, "the hand grows in at the fight button");
        Assert.Equal(GuideBuilder.FightMessage, tip.tips_Text.Content);
        // Reaching the last step stores nothing; only the press on FIGHT! below finishes the
        // tutorial.
        Assert.Equal(0, prefs.GetInt(GuideBuilder.GuideName, 0));
        // The bubble may lie over the board: nothing of the tutorial takes a press from a stroke.
        Assert.All(GuideObject(h).GetComponentsInChildren<Graphic>(includeInactive: true), g => Assert.False(g.RaycastTarget, g.Name));
        // The hand points at the fight button from beside it: it touches the button's edge and
        // leaves its label in view.
        var fight = UIManager.GetPanel<UpgradePanel>().fightBtn!;
        var handOnScreen = hand.GetComponent<RectTransform>()!.ScreenRect;
        var fightRect = fight.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(GuidePlacement.Overlap(handOnScreen, fightRect), $"the hand {handOnScreen} covers FIGHT! {fightRect}");
        // Near: within the gap it keeps from the button at the top of the button's pulse.
        Assert.True(GuidePlacement.Overlap(GuidePlacement.Inflate(handOnScreen, 24f), fightRect), $"the hand {handOnScreen} is far from FIGHT! {fightRect}");

        h.Click(fight);
        // The fallback is -1, so a key that was never written cannot be mistaken for a stored
        // value.
        Assert.Equal(1, prefs.GetInt(GuideBuilder.GuideName, -1));
        Assert.False(GuideObject(h).ActiveSelf);

        // A new game on the same store reads the flag just written; the two seconds are well past
        // the first step's delay.
        var again = new GameHarness(prefs: prefs);
        again.StepSeconds(2f);
        Assert.False(GuideObject(again).ActiveSelf);
        Assert.False(HandOf(again).GameObject.ActiveInHierarchy);
        Assert.Equal(0, h.Log.ErrorCount + again.Log.ErrorCount);
    }

    /// <summary>
    /// The two ways a player can empty the board: the refresh button, or undo. The test paints one
    /// stroke, so a single undo takes everything away.
    /// </summary>
    public enum Wipe { Refresh, UndoEverything }

    /// <summary>
    /// A wipe under the fight step takes the fight button away: the tutorial goes back to the
    /// board, with nothing left pointing at the upgrade cards that came back in its place.
    /// </summary>
    [Theory]
    [InlineData(Wipe.Refresh)]
    [InlineData(Wipe.UndoEverything)]
    public void AWipeDuringTheFightStepLeadsBackToTheBoardAndThenToTheFightAgain(Wipe wipe)
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        var hand = HandOf(h);
        var tip = GuideObject(h).GetComponentsInChildren<TipMessage>().Single();
        h.StepSeconds(GuideManager.FirstStepDelay + 0.1f);
        PaintAStroke(h);
        h.StepSeconds(PaintGuide.RestSeconds + Hand.GrowTime + 0.1f);
        Assert.Equal(GuideBuilder.FightMessage, tip.tips_Text!.Content);

        if (wipe == Wipe.Refresh) h.Click(h.RefreshButton);
        else h.Click(h.Board.UndoButton);
        // Two grow times, because the hand first shrinks away from FIGHT! and then grows in at its
        // new place.
        h.StepSeconds(Hand.GrowTime * 2f + 0.1f);
        Assert.False(h.FightButton.GameObject.ActiveInHierarchy);
        Assert.Equal(GuideBuilder.PaintMessage, tip.tips_Text.Content);
        Assert.True(hand.Transform.LocalScale.X >= 1f, "the hand shows where to paint again");
        var handOnScreen = hand.GetComponent<RectTransform>()!.ScreenRect;
        var tipOnScreen = tip.GetComponent<RectTransform>()!.ScreenRect;
        // Both upgrade cards are checked against hand and bubble alike, since they return to the
        // space FIGHT! had taken.
        foreach (var card in new Component[] { h.Economy.SpeedUpgrade, h.Economy.DamageUpgrade })
        {
            var r = card.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(GuidePlacement.Overlap(handOnScreen, r), $"the hand {handOnScreen} over {card.Name} {r}");
            Assert.False(GuidePlacement.Overlap(tipOnScreen, r), $"the bubble {tipOnScreen} over {card.Name} {r}");
        }
        var surface = h.Scene.FindComponents<PaintBoardSurface>().Single();
        var face = GuidePlacement.ProjectFace(h.MainCamera, surface.Transform, surface.Size)!.Value;
        // Not overlapping a card is not enough: grown by 24 pixels, the hand must reach the
        // board's projected face, so it really points there.
        Assert.True(GuidePlacement.Overlap(GuidePlacement.Inflate(handOnScreen, 24f), face), $"the hand {handOnScreen} is far from the board {face}");

        // Painting again brings FIGHT! back, and the tutorial points at it once the board rests.
        PaintAStroke(h);
        // The stroke itself sends hand and bubble away within one grow time; the fight step shows
        // them again only after the rest that follows.
        h.StepSeconds(Hand.GrowTime + 0.05f);
        Assert.Equal(0f, hand.Transform.LocalScale.X);
        Assert.Equal(0f, tip.Transform.LocalScale.X);
        h.StepSeconds(PaintGuide.RestSeconds + 0.1f);
        Assert.Equal(GuideBuilder.FightMessage, tip.tips_Text.Content);
        var fightRect = h.FightButton.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(GuidePlacement.Overlap(GuidePlacement.Inflate(hand.GetComponent<RectTransform>()!.ScreenRect, 24f), fightRect));
        h.Click(h.FightButton);
        Assert.Equal(1, prefs.GetInt(GuideBuilder.GuideName, -1));
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>A step that records what it was asked and reports completion as told.</summary>
    private sealed class ScriptedStep : Guide
    {
        public int Started;
        /// <summary>
        /// True by default, so each CutGuide moves on unless a test says otherwise.
        /// </summary>
        public bool Completes = true;
        public override bool StartTask(SceneObject? targetObj) { Started++; return true; }
        public override bool CompletedTask(SceneObject? targetObj) => Completes;
    }

    /// <summary>
    /// Builds a tutorial with the given number of scripted steps. A storedFlag of 0 writes nothing,
    /// which is how a new player's store looks.
    /// </summary>
    private static (Scene scene, GuideManager manager, ScriptedStep[] steps, IPreferenceStore prefs) Sequencer(int steps, int storedFlag = 0)
    {
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        var prefs = new MemoryPreferenceStore(scene.Log);
        if (storedFlag != 0) prefs.SetInt("Tutorial", storedFlag);
        GameContext.Begin(scene, prefs);
        var root = scene.CreateObject("Tutorial");
        // The root stays inactive while it is put together, so the manager wakes only when its
        // steps exist and the flag is stored. Built active, it could start with no steps.
        root.SetActive(false);
        var made = Enumerable.Range(0, steps).Select(i => root.CreateChild($"Step{i}").AddComponent<ScriptedStep>()).ToArray();
        var manager = root.AddComponent<GuideManager>();
        root.SetActive(true);
        return (scene, manager, made, prefs);
    }

    /// <summary>
    /// Rounds up to whole frames at 60 a second, so at least the time asked for passes: 0.51 s is
    /// 30.6 frames and runs 31.
    /// </summary>
    private static void Step(Scene scene, float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++) scene.Step(1f / 60f);
    }

    [Fact]
    public void StepsRunInTurnAndTheLastCompletedOneFinishesForGood()
    {
        var (scene, manager, steps, prefs) = Sequencer(3);
        // At 0.2 s the start delay still holds the first step back; at 0.7 s in all it has
        // started, once.
        Step(scene, 0.2f);
        Assert.Equal(0, steps[0].Started);
        Step(scene, 0.5f);
        Assert.Equal(1, steps[0].Started);

        manager.CutGuide(null);
        Assert.Same(steps[1], manager.currentGuide);
        Assert.Equal(1, steps[1].Started);
        manager.CutGuide(null);
        // Two of the three steps are done and the last is running, so the flag must still be
        // unset; the third cut sets it.
        Assert.Equal(0, prefs.GetInt("Tutorial", 0));
        manager.CutGuide(null);
        Assert.Equal(1, prefs.GetInt("Tutorial", -1));
        Assert.False(manager.GameObject.ActiveSelf);

        // Switching a finished tutorial on again must turn it off at once, with no frame in
        // between.
        manager.GameObject.SetActive(true);
        Assert.False(manager.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The counter advances even when the current step refuses to complete. The first cut leaves
    /// step 0 current but counts one on; the second, now accepted, goes to step 2, so step 1 never
    /// starts.
    /// </summary>
    [Fact]
    public void AStepThatIsNotDoneStaysCurrentButTheCounterMovesOn()
    {
        var (scene, manager, steps, _) = Sequencer(3);
        Step(scene, 0.6f);
        steps[0].Completes = false;
        manager.CutGuide(null);
        Assert.Same(steps[0], manager.currentGuide);
        steps[0].Completes = true;
        manager.CutGuide(null);
        Assert.Same(steps[2], manager.currentGuide);
        Assert.Equal(0, steps[1].Started);
    }

    [Fact]
    public void AFinishedTutorialSwitchesOffAtOnceAndStartsNoStep()
    {
        var (scene, manager, steps, _) = Sequencer(2, storedFlag: 1);
        // Checked before any frame has run: the stored flag is read on waking, not after the
        // delay.
        Assert.False(manager.GameObject.ActiveSelf);
        Step(scene, 1f);
        Assert.Equal(0, steps[0].Started);
    }

    [Fact]
    public void ATutorialWithoutStepsFinishesQuietlyWithAWarning()
    {
        var (scene, manager, _, prefs) = Sequencer(0);
        Step(scene, 0.1f);
        Assert.Equal(1, prefs.GetInt("Tutorial", -1));
        Assert.False(manager.GameObject.ActiveSelf);
        Assert.Equal(0, scene.Log.ErrorCount);
        // The warning is required, while the error count above must stay at zero.
        scene.ExpectLog("no tutorial steps");
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void HidingTheWholeGuideFinishesItOnlyOnAWin(bool isWin, int stored)
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        // Long enough for the first step to be showing, so there is something to hide.
        h.StepSeconds(1.5f);
        var manager = GuideObject(h).GetComponent<GuideManager>()!;
        manager.HideTotalGuide(isWin);
        h.StepSeconds(Hand.GrowTime + 0.1f);
        Assert.Equal(Vector3.Zero, HandOf(h).Transform.LocalScale);
        Assert.Equal(stored, prefs.GetInt(GuideBuilder.GuideName, 0));
        // Without a win the guide object stays active and nothing is stored, so only its pictures
        // go; a win stores 1 and switches the object off.
        Assert.Equal(!isWin, GuideObject(h).ActiveSelf);
    }
}
