/*
 * Drives whole levels through the game harness and records each phase the flow announces, then
 * compares the record with the road expected for that ending. The panels, the board, the level
 * number and the stage's player are checked along the way, so a phase that changes without its
 * views is caught. A second test puts a small flow of its own in the stage's Flow slot and shows
 * that the fight then reports there, while the level's flow announces nothing.
 */
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Level;

/// <summary>The level's road as the flow reports it: every phase in order, each at the moment its panel or control says so.</summary>
public class LevelPhaseTests
{
    public enum Ending { Win, Loss, RestartInOpening, RestartMidFight, RestartWhileClosingAWin }

    /// <summary>
    /// A road lists only announced changes, so it begins with Opening and leaves out the painting
    /// phase the level is in before the fight. Each road ends back in Painting.
    /// </summary>
    public static TheoryData<Ending, LevelPhase[]> Roads => new()
    {
        { Ending.Win, [LevelPhase.Opening, LevelPhase.Fighting, LevelPhase.Closing, LevelPhase.Won, LevelPhase.Painting] },
        { Ending.Loss, [LevelPhase.Opening, LevelPhase.Fighting, LevelPhase.Closing, LevelPhase.Lost, LevelPhase.Painting] },
        { Ending.RestartInOpening, [LevelPhase.Opening, LevelPhase.Painting] },
        { Ending.RestartMidFight, [LevelPhase.Opening, LevelPhase.Fighting, LevelPhase.Painting] },
        // A restart during a won closing settles the win: the next level's painting, never a loss.
        { Ending.RestartWhileClosingAWin, [LevelPhase.Opening, LevelPhase.Fighting, LevelPhase.Closing, LevelPhase.Painting] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void EachRoadGoesThroughItsPhasesInOrderAndTheViewsAgree(Ending ending, LevelPhase[] expected)
    {
        var h = FightRunner.NewGame(seed: 9);
        var seen = new List<LevelPhase>();
        // Subscribed before the fight starts, since Opening is already the current phase when
        // StartFight returns.
        h.Flow.PhaseChanged += seen.Add;
        int level = h.Level.LevelNum;
        h.StartFight();
        Assert.Equal(LevelPhase.Opening, h.Flow.Phase);
        Assert.True(h.Board.Panel.IsFightStarted);

        // This ending must act before driving begins; waiting for it would add Fighting to the
        // road.
        if (ending == Ending.RestartInOpening)
        {
            h.StepSeconds(1f);
            h.Restart();
        }
        else
        {
            h.TickUntilDriving();
            Assert.Equal(LevelPhase.Fighting, h.Flow.Phase);
            Assert.True(h.Fight.IsCameraFollow);
            switch (ending)
            {
                case Ending.RestartMidFight:
                    h.StepSeconds(0.5f);
                    h.Restart();
                    break;
                case Ending.RestartWhileClosingAWin:
                    // Pushing the opponent off decides the fight as a win, and the restart has to
                    // come while the phase is still Closing, before the win panel shows.
                    GameHarness.PushOffTrack(h.Fight.AI!);
                    Assert.True(h.StepUntil(() => h.Flow.IsDecided, 2f), "the fall decided nothing");
                    Assert.Equal(LevelPhase.Closing, h.Flow.Phase);
                    Assert.False(h.Panels.WinPanel.GameObject.ActiveSelf);
                    h.Restart();
                    // The level number is awaited rather than read at once, as the settled win may
                    // take some frames to move it on.
                    h.TickUntil(() => h.Level.LevelNum == level + 1, 3f, "the settled win's next level");
                    break;
                // Win and Loss share this path: whichever carrier is pushed off the track loses,
                // and the result panel and its button follow from that.
                default:
                    bool win = ending == Ending.Win;
                    GameHarness.PushOffTrack(win ? h.Fight.AI! : h.Fight.Player!);
                    Assert.True(h.StepUntil(() => h.Flow.IsDecided, 2f), "the fall decided nothing");
                    Assert.Equal(LevelPhase.Closing, h.Flow.Phase);
                    Assert.Equal(win ? FightEnd.Won : FightEnd.Lost, h.Flow.Outcome);
                    // The controls went with the decision; the panel comes after the closing shot.
                    Assert.Equal(0, h.Panels.StartPanel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown));
                    // The cast gives both branches a common type, which var needs to infer one for
                    // the panel.
                    var panel = win ? (Component)h.Panels.WinPanel : h.Panels.FailPanel;
                    h.TickUntil(() => panel.GameObject.ActiveSelf, 3f, "the result panel");
                    Assert.Equal(win ? LevelPhase.Won : LevelPhase.Lost, h.Flow.Phase);
                    if (win) h.Click(h.Panels.CollectButton);
                    else h.Click(h.Panels.FailRestartButton);
                    h.TickUntil(() => h.Flow.Phase == LevelPhase.Painting, 5f, "the painting phase");
                    break;
            }
        }

        // The whole list is compared, so a repeated, extra or misplaced phase fails as surely as a
        // missing one.
        Assert.Equal(expected, seen);
        Assert.Equal(LevelPhase.Painting, h.Flow.Phase);
        Assert.Equal(FightEnd.None, h.Flow.Outcome);
        Assert.False(h.Board.Panel.IsFightStarted);
        Assert.True(h.Board.Panel.GameObject.ActiveSelf);
        Assert.Null(h.Fight.Player);
        // Both won roads move on by one level, even the one restarted before its panel appeared;
        // the other three stay on the level they began.
        bool advanced = ending is Ending.Win or Ending.RestartWhileClosingAWin;
        Assert.Equal(advanced ? level + 1 : level, h.Level.LevelNum);
    }

    /// <summary>
    /// Another flow over the same stage, as small as one can be: it stages a fight with its own AI
    /// tuning, hands it over when the grow ends, and hears the death. The level's road hears
    /// nothing of it.
    /// </summary>
    private sealed class OneBout(FightSceneManager stage) : IFightFlow
    {
        public readonly List<string> Heard = new();
        public bool IsDecided { get; private set; }
        /// <summary>
        /// The stage reports the end of the grow and leaves the hand-over to its flow, so without
        /// this call the fight would not pass to driving.
        /// </summary>
        public void OnGrown() { Heard.Add("grown"); stage.HandOver(); }
        public void GameWin() { Heard.Add("win"); IsDecided = true; }
        public void GameFailed() { Heard.Add("loss"); IsDecided = true; }
        public void OnArenaReset() => Heard.Add("reset");
    }

    [Fact]
    public void ASecondFlowStagesItsOwnFightOverTheSameStage()
    {
        var h = FightRunner.NewGame(seed: 4);
        h.Step(3);
        var stage = h.Fight;
        var bout = new OneBout(stage);
        var roadPhases = new List<LevelPhase>();
        h.Flow.PhaseChanged += roadPhases.Add;
        var hard = new AiTuning(TopSpeed: 7f, SpeedChangeRate: 5f, MinWait: 0.1f, MaxWait: 0.2f);

        // The flow is replaced before anything is staged, so that every report of this fight, from
        // the grow onwards, reaches the bout.
        stage.Flow = bout;
        stage.CreatePlayer(h.Scene.GetTemplate(NameCode.PoolPumpkin)!);
        stage.CreateAI(hard);
        stage.GetMinDistance();
        stage.OnStartCamera();
        // The extra 0.1 s carries the clock safely past the end of the grow, so the hand-over has
        // happened by the checks below.
        h.StepSeconds(FightSceneManager.GrowTime + 0.1f);
        Assert.Equal(["grown"], bout.Heard);
        Assert.True(stage.IsCameraFollow);

        var ai = stage.AI!;
        // The speed must come within 0.001 of the 7 set in the tuning above, which shows that the
        // AI drives by the values passed to CreateAI.
        Assert.True(h.StepUntil(() => ai.CurrentMoveSpeed >= 7f - 1e-3f, 2f), "the AI never reached its own top speed");
        GameHarness.PushOffTrack(ai);
        Assert.True(h.StepUntil(() => bout.IsDecided, 2f), "the bout heard no death");
        // Comparing the full list also proves that the death was reported once and only as a win.
        Assert.Equal(["grown", "win"], bout.Heard);
        Assert.Empty(roadPhases);
        Assert.False(h.Panels.WinPanel.GameObject.ActiveSelf);

        // Clearing the stage reports to the flow in place as well, and the reset is the last thing
        // the bout hears.
        stage.Init();
        Assert.Equal("reset", bout.Heard[^1]);
    }
}
