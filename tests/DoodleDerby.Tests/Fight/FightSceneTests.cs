/*
 * Plays fights in a GameHarness on a simulated clock and checks them from the opening, through
 * driving, contacts and camera, to the closing panels. A test starts a fight, steps the harness by
 * frames or seconds, then reads what the fight, stage and panel objects show. Timed moments are
 * checked from both sides, a few frames early and a few frames late, so an event that comes too
 * soon fails too. Each test builds its own harness, so no state passes from one to another, and
 * the tests whose numbers hang on the AI's draw pass a seed.
 */
using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

public class FightSceneTests
{
    /// <summary>
    /// Margins are counted in frames because the clock moves a frame at a time, so a moment in
    /// seconds can only be met to within a frame or so.
    /// </summary>
    private const float Frame = GameHarness.Frame;

    /// <summary>Something the fight should show at a moment, measured from the fight button or from the deciding death.</summary>
    public static TheoryData<string, float> OpeningMoments => new()
    {
        { "player grown to template scale", FightSceneManager.GrowTime },
        { "drive buttons wired", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
        { "fight camera live", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
        { "camera follow on", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
        { "AI started", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
    };

    /// <summary>
    /// Turns a label into a live check, so one row can be asked twice, before and after its moment.
    /// An unknown label throws instead of returning false, since the check made before the moment
    /// would accept false.
    /// </summary>
    private static bool Shows(GameHarness h, string what) => what switch
    {
        "player grown to template scale" => h.Fight.Player!.Transform.LocalScale == h.Fight.PlayerStartScale,
        "drive buttons wired" => h.Panels.StartPanel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown) == 1
                                 && h.Panels.StartPanel.RetreatTrigger!.CountOf(PointerEventKind.PointerUp) == 1,
        "fight camera live" => h.Stage.FightCamera.Priority > h.Stage.ShowCamera.Priority,
        "camera follow on" => h.Fight.IsCameraFollow,
        // The AI waits first, so it has no speed yet; what shows is that its fight has begun.
        "AI started" => h.Fight.AI is { HasStarted: true },
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(OpeningMoments))]
    public void TheOpeningShowsEachStepAtItsTime(string what, float at)
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        // Stops three frames short of the moment, and the six frames stepped next end three past
        // it. That leaves room for rounding to whole frames on either side.
        h.StepSeconds(at - 3 * Frame);
        Assert.False(Shows(h, what), $"'{what}' before {at} s");
        h.StepSeconds(6 * Frame);
        Assert.True(Shows(h, what), $"'{what}' not by {at} s");
    }

    /// <summary>
    /// Samples the grow twice: right after the click, and 0.3 s later, when the scale must have
    /// left zero but still be at most 0.5. A linear or fast-starting curve could end in the same
    /// place, so the early values are what tell the easing.
    /// </summary>
    [Fact]
    public void TheOpeningGrowsThePlayerFromNothingBehindTheCloseCamera()
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        var player = h.Fight.Player!;
        // The click's own frame has run one step of the grow: from nothing, barely begun.
        Assert.InRange(player.Transform.LocalScale.X, 0f, 0.001f);
        Assert.Equal(player.Transform.LocalScale.X, player.Transform.LocalScale.Y);
        Assert.Equal(player.Transform, h.Stage.ShowCamera.Follow);
        Assert.Equal(h.Fight.minCameraView, h.Stage.ShowCamera.Lens.FieldOfView);
        Assert.True(h.Fight.createPlayerSmoke!.IsPlaying);
        h.StepSeconds(0.3f);
        float half = player.Transform.LocalScale.X;
        Assert.InRange(half, 0.01f, 0.5f); // InCirc: slow start
        Assert.Equal(NameCode.Player, player.GameObject.Tag);
        Assert.Equal(NameCode.Enemy, h.Fight.AI!.GameObject.Tag);
    }

    public static TheoryData<bool, float, string> ClosingCases => new()
    {
        // playerWins, panel time after the death, panel
        { true, FightSceneManager.ClosingDelay + FightSceneManager.WinPanelWait, "win" },
        { false, FightSceneManager.ClosingDelay + FightSceneManager.FailPanelWait, "fail" },
    };

    [Theory]
    [MemberData(nameof(ClosingCases))]
    public void TheClosingShowsItsPanelAtItsTimeAfterTheDeath(bool playerWins, float panelAt, string panel)
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.StepSeconds(2.5f);
        var player = h.Fight.Player!;
        var ai = h.Fight.AI!;
        // Only the loser is pushed, so the same steps serve both cases. The cast gives the two
        // branches the common type that var needs here.
        var loser = playerWins ? (Carrier)ai : player;
        var winner = playerWins ? (Carrier)player : ai;
        GameHarness.PushOffTrack(loser);
        // One frame is enough for the fall to be noticed and the fight shut down: the loser is
        // dead, the camera stops following, the drive button has lost its handler and the winner
        // no longer moves.
        h.Step(1);
        float death = h.Scene.Clock.Time;
        Assert.Equal(CarrierState.Dead, loser.carrierState);
        Assert.False(h.Fight.IsCameraFollow);
        Assert.Equal(0, h.Panels.StartPanel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown));
        Assert.False(winner.IsMove);

        var shown = playerWins ? (Component)h.Panels.WinPanel : h.Panels.FailPanel;
        var other = playerWins ? (Component)h.Panels.FailPanel : h.Panels.WinPanel;
        // Runs to two frames before the camera move should end, when no celebration may be playing
        // yet. The four frames after that carry it two past the end.
        h.StepSeconds(FightSceneManager.ClosingDelay + FightSceneManager.ClosingCameraTime - 2 * Frame);
        Assert.False(h.Fight.Parts.Exists(p => p.IsPlaying));
        h.StepSeconds(4 * Frame);
        // The camera move ends on the survivor, and only a won fight celebrates.
        Assert.Equal(playerWins, h.Fight.Parts.TrueForAll(p => p.IsPlaying));
        Assert.True(Vector3.Distance(h.Stage.CameraTarget.Transform.Position, winner.Transform.Position) < 0.01f);
        Assert.Equal(h.Fight.minCameraView, h.Stage.FightCamera.Lens.FieldOfView, 3);

        // The wait is worked out from the clock, so the frames already spent on the camera checks
        // drop out. It ends two frames before panelAt, counted from the death.
        h.StepSeconds(death + panelAt - h.Scene.Clock.Time - 2 * Frame);
        Assert.False(shown.GameObject.ActiveSelf, $"{panel} panel before {panelAt} s");
        h.StepSeconds(4 * Frame);
        Assert.True(shown.GameObject.ActiveSelf, $"{panel} panel not by {panelAt} s");
        Assert.False(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheFightCameraViewFollowsChangesOfDistanceWithClamping()
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.StepSeconds(2.4f);
        var player = h.Fight.Player!;
        var ai = h.Fight.AI!;
        ai.AIWin(); // hold the AI still so only this test moves the carriers
        h.Fight.minCameraView = 40f;
        h.Fight.maxCameraView = 60f;
        h.Stage.FightCamera.Lens.FieldOfView = 50f;
        // A frame without a change of distance has to leave the view at the 50 set by hand; the
        // value is kept here and asserted after the loop.
        h.Step(1);
        float view = h.Stage.FightCamera.Lens.FieldOfView;
        // One unit of distance changes the view by 5. From 50, moving the AI 1 away gives 55; 3
        // more would give 70 and is clamped to 60; 1 back gives 55. That last step shows the
        // change is applied to the clamped view: counted from 70 it would be 65 and stay at 60.
        foreach (var (move, expected) in new[] { (1f, 55f), (3f, 60f), (-1f, 55f) })
        {
            ai.Transform.Position += new Vector3(0f, 0f, move);
            h.Step(1);
            Assert.Equal(expected, h.Stage.FightCamera.Lens.FieldOfView, 3);
            var mid = (player.Transform.Position + ai.Transform.Position) * 0.5f;
            Assert.True(Vector3.Distance(mid, h.Stage.CameraTarget.Transform.Position) < 1e-4f);
        }
        Assert.Equal(50f, view, 3);
    }

    [Fact]
    public void TheAiIsOneOfThreeCarriersEachAsLikelyFacingThePlayer()
    {
        // The draw itself, a few hundred times over on the shipped stage: the fight button's own
        // calls, without a painting phase between the fights.
        var h = new GameHarness(seed: 7);
        h.Step(2);
        var pumpkin = h.Scene.GetTemplate("Pumpkin")!;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        const int fights = 600;
        for (int i = 0; i < fights; i++)
        {
            h.Fight.CreatePlayer(pumpkin);
            h.Fight.CreateAI();
            var ai = h.Fight.AI!;
            counts[ai.GameObject.Name] = counts.GetValueOrDefault(ai.GameObject.Name) + 1;
            Assert.True(Vector3.Distance(ai.Transform.Forward, -Vector3.UnitZ) < 1e-4f);
            Assert.Equal(h.Stage.AiPos.Transform.Position, ai.Transform.Position);
            h.Fight.Init();
        }
        // A carrier that is never drawn has no key at all, so the range check on the counts would
        // pass over it. Comparing the names catches that first.
        Assert.Equal(new[] { "Car_01", "Car_02", "Motorbike" }, counts.Keys.Order().ToArray());
        // Binomial(600, 1/3): sd about 11.5; 4.5 sd either way.
        foreach (var n in counts.Values) Assert.InRange(n, 148, 252);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheAiWaitsThenChargesToTopSpeed(int seed)
    {
        var h = new GameHarness(seed);
        h.StartFight("Pumpkin");
        h.TickUntilDriving();
        float start = h.Scene.Clock.Time;
        var ai = h.Fight.AI!;
        // The AI waits 0.55 to 1.35 s and charges at 4: pinned here, not read from the tuning it checks.
        const float shortest = 0.55f, longest = 1.35f;
        Assert.Equal((shortest, longest), (ai.minWaitTime, ai.maxWaitTime));
        // Speed leaving zero marks the end of the wait. It is seen only once a whole frame has
        // been stepped, hence the two frames of room at the top of the range.
        Assert.True(h.StepUntil(() => ai.CurrentMoveSpeed > 0f, 2f));
        float wait = h.Scene.Clock.Time - start;
        // The clock is a float sum of frame times: a wait drawn at the very minimum can read a hair under it.
        Assert.InRange(wait, shortest - 1e-4f, longest + 2 * Frame);
        float charge = h.Scene.Clock.Time;
        // Stops a thousandth short of 4, so rounding near top speed cannot keep the condition from
        // being met.
        Assert.True(h.StepUntil(() => ai.CurrentMoveSpeed >= 4f - 1e-3f, 2f));
        // From rest: top ÷ (2 × rate) = 0.667 s.
        Assert.InRange(h.Scene.Clock.Time - charge, 0.6f, 0.72f);
        Assert.All(ai.Wheels, w => Assert.False(w.stop));
    }

    /// <summary>
    /// A row holds the damage, the least and most parts the AI may lose, and the speed at which it
    /// is thrown back. Going from damage 1 to 2 moves the AI's loss from 3 to 4 parts up to 5 to 6
    /// and its recoil from 4 to 6, while the player's limits are the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, 4, 4f)]
    [InlineData(2f, 5, 6, 6f)]
    public void AContactKnocksPartsOffBothAndThrowsBothBack(float damage, int aiMin, int aiMax, float aiRecoil)
    {
        var h = new GameHarness(seed: 11, tables: UpgradeTables.With(UpgradeTables.Single(4f, 3f), UpgradeTables.Single(damage)));
        h.StartFight("Car_02");
        h.TickUntilDriving();
        var player = h.Fight.Player!;
        var ai = h.Fight.AI!;
        // Both counts are taken before the drive begins, since the losses are found as differences
        // from them.
        int playerParts = player.Drop!.PartCount;
        int aiParts = ai.Drop!.PartCount;
        h.Hold(h.Panels.AdvanceButton);
        Assert.True(h.StepUntil(() => player.Drop.PartCount < playerParts, 6f), "no contact");
        int playerLost = playerParts - player.Drop.PartCount;
        int aiLost = aiParts - ai.Drop.PartCount;
        Assert.InRange(playerLost, Carrier_Player.MinPartsLost, Carrier_Player.MaxPartsLost);
        // A carrier cannot lose more parts than it has, so the limits are capped: with 4 parts and
        // a row of 5 to 6, exactly 4 must go.
        Assert.InRange(aiLost, Math.Min(aiMin, aiParts), Math.Min(aiMax, aiParts));
        // The peak of the recoil need not fall on the contact frame, so the lowest speed is
        // followed over the next 60 frames. Backward speed is negative: a recoil of 4 reads as -4.
        float aiLowest = ai.CurrentMoveSpeed, playerLowest = player.CurrentMoveSpeed;
        for (int i = 0; i < 60; i++)
        {
            h.Step(1);
            aiLowest = MathF.Min(aiLowest, ai.CurrentMoveSpeed);
            playerLowest = MathF.Min(playerLowest, player.CurrentMoveSpeed);
        }
        Assert.Equal(-aiRecoil, aiLowest, 2);
        Assert.Equal(-player.MaxMoveSpeed, playerLowest, 2);

        // The lost parts fly as rigid bodies under the broken-parts holder, then shrink and hide.
        var fallen = h.Stage.BrokenParts.Children.ToList();
        // The losses were counted at the contact but the holder is read 60 frames later, so this
        // holds only if nothing more breaks off in between. A change that brings a second contact
        // into that second would upset it.
        Assert.Equal(playerLost + aiLost, fallen.Count);
        Assert.All(fallen, p =>
        {
            var body = p.GetComponent<Rigidbody>()!;
            Assert.True(body.IsDynamic && body.UseGravity && body.Mass == CollisionDrop.PartMass);
            Assert.NotNull(p.GetComponent<MeshCollider>());
        });
        // Covers the longest wait plus the shrink, so a part that started last is done as well;
        // the 60 frames already run are slack.
        h.StepSeconds(DelayHide.MaxWait + DelayHide.ShrinkTime);
        Assert.All(fallen, p => Assert.False(p.ActiveSelf));
        Assert.All(fallen, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
    }

    [Fact]
    public void DriftingOffTheTrackEndLosesTheFight()
    {
        var h = new GameHarness();
        h.StartFight("Tank");
        h.TickUntilDriving();
        var player = h.Fight.Player!;
        // With the AI held still no contact can throw the player back, so the loss comes from its
        // own driving alone.
        h.Fight.AI!.AIWin();
        h.Hold(h.Panels.RetreatButton);
        Assert.True(h.StepUntil(() => player.carrierState == CarrierState.Dead, 8f));
        // Backing up lowers Z, and the track is centred on zero, so the end behind the player lies
        // at minus half the track length.
        Assert.True(player.Transform.Position.Z < -FightContent.TrackLength * 0.5f);
        Assert.True(h.StepUntil(() => h.Panels.FailPanel.GameObject.ActiveSelf, 3f));
        Assert.False(h.Panels.WinPanel.GameObject.ActiveSelf);
        // The fall is physics: gravity takes the carrier down toward the ground.
        Assert.True(player.Transform.Position.Y < -1f);
    }
}
