using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

public class FightSceneTests
{
    private const float Frame = FightRig.Frame;

    /// <summary>Something the fight should show at a moment, measured from the fight button or from the deciding death.</summary>
    public static TheoryData<string, float> OpeningMoments => new()
    {
        { "player grown to template scale", FightSceneManager.GrowTime },
        { "drive buttons wired", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
        { "fight camera live", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
        { "camera follow on", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
        { "AI started", FightSceneManager.GrowTime + FightSceneManager.OpeningDelay },
    };

    private static bool Shows(FightRig rig, string what) => what switch
    {
        "player grown to template scale" => rig.Manager.Player!.Transform.LocalScale == rig.Manager.PlayerStartScale,
        "drive buttons wired" => rig.StartPanel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown) == 1
                                 && rig.StartPanel.RetreatTrigger!.CountOf(PointerEventKind.PointerUp) == 1,
        "fight camera live" => rig.Stage.FightCamera.Priority > rig.Stage.ShowCamera.Priority,
        "camera follow on" => rig.Manager.IsCameraFollow,
        // The AI waits first, so it has no speed yet; what shows is that its fight has begun.
        "AI started" => rig.Manager.AI is { HasStarted: true },
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(OpeningMoments))]
    public void TheOpeningShowsEachStepAtItsTime(string what, float at)
    {
        var rig = FightRig.Create();
        rig.StartFight();
        rig.StepSeconds(at - 3 * Frame);
        Assert.False(Shows(rig, what), $"'{what}' before {at} s");
        rig.StepSeconds(6 * Frame);
        Assert.True(Shows(rig, what), $"'{what}' not by {at} s");
    }

    [Fact]
    public void TheOpeningGrowsThePlayerFromNothingBehindTheCloseCamera()
    {
        var rig = FightRig.Create();
        rig.StartFight();
        var player = rig.Manager.Player!;
        Assert.Equal(Vector3.Zero, player.Transform.LocalScale);
        Assert.Equal(player.Transform, rig.Stage.ShowCamera.Follow);
        Assert.Equal(rig.Manager.minCameraView, rig.Stage.ShowCamera.Lens.FieldOfView);
        Assert.True(rig.Manager.createPlayerSmoke!.IsPlaying);
        rig.StepSeconds(0.3f);
        float half = player.Transform.LocalScale.X;
        Assert.InRange(half, 0.01f, 0.5f); // InCirc: slow start
        Assert.Equal(NameCode.Player, player.GameObject.Tag);
        Assert.Equal(NameCode.Enemy, rig.Manager.AI!.GameObject.Tag);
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
        var rig = FightRig.Create();
        rig.StartFight();
        rig.StepSeconds(2.5f);
        var player = rig.Manager.Player!;
        var ai = rig.Manager.AI!;
        var loser = playerWins ? (Carrier)ai : player;
        var winner = playerWins ? (Carrier)player : ai;
        FightRig.PushOffTrack(loser);
        rig.Step(1);
        float death = rig.Time;
        Assert.Equal(CarrierState.Dead, loser.carrierState);
        Assert.False(rig.Manager.IsCameraFollow);
        Assert.Equal(0, rig.StartPanel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown));
        Assert.False(winner.IsMove);

        var shown = playerWins ? (Component)rig.WinPanel : rig.FailPanel;
        var other = playerWins ? (Component)rig.FailPanel : rig.WinPanel;
        rig.StepSeconds(FightSceneManager.ClosingDelay + FightSceneManager.ClosingCameraTime - 2 * Frame);
        Assert.False(rig.Manager.Parts.Exists(p => p.IsPlaying));
        rig.StepSeconds(4 * Frame);
        // The camera move ends on the survivor, and only a won fight celebrates.
        Assert.Equal(playerWins, rig.Manager.Parts.TrueForAll(p => p.IsPlaying));
        Assert.True(Vector3.Distance(rig.Stage.CameraTarget.Transform.Position, winner.Transform.Position) < 0.01f);
        Assert.Equal(rig.Manager.minCameraView, rig.Stage.FightCamera.Lens.FieldOfView, 3);

        rig.StepSeconds(death + panelAt - rig.Time - 2 * Frame);
        Assert.False(shown.GameObject.ActiveSelf, $"{panel} panel before {panelAt} s");
        rig.StepSeconds(4 * Frame);
        Assert.True(shown.GameObject.ActiveSelf, $"{panel} panel not by {panelAt} s");
        Assert.False(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheFightCameraViewFollowsChangesOfDistanceWithClamping()
    {
        var rig = FightRig.Create();
        rig.StartFight();
        rig.StepSeconds(2.4f);
        var player = rig.Manager.Player!;
        var ai = rig.Manager.AI!;
        ai.AIWin(); // hold the AI still so only this test moves the carriers
        rig.Manager.minCameraView = 40f;
        rig.Manager.maxCameraView = 60f;
        rig.Stage.FightCamera.Lens.FieldOfView = 50f;
        rig.Step(1);
        float view = rig.Stage.FightCamera.Lens.FieldOfView;
        foreach (var (move, expected) in new[] { (1f, 55f), (3f, 60f), (-1f, 55f) })
        {
            ai.Transform.Position += new Vector3(0f, 0f, move);
            rig.Step(1);
            Assert.Equal(expected, rig.Stage.FightCamera.Lens.FieldOfView, 3);
            var mid = (player.Transform.Position + ai.Transform.Position) * 0.5f;
            Assert.True(Vector3.Distance(mid, rig.Stage.CameraTarget.Transform.Position) < 1e-4f);
        }
        Assert.Equal(50f, view, 3);
    }

    [Fact]
    public void TheAiIsOneOfThreeCarriersEachAsLikelyFacingThePlayer()
    {
        var rig = FightRig.Create(seed: 7);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        const int fights = 600;
        for (int i = 0; i < fights; i++)
        {
            rig.Manager.CreatePlayer(rig.Templates["Pumpkin"]);
            rig.Manager.CreateAI();
            var ai = rig.Manager.AI!;
            counts[ai.GameObject.Name] = counts.GetValueOrDefault(ai.GameObject.Name) + 1;
            Assert.True(Vector3.Distance(ai.Transform.Forward, -Vector3.UnitZ) < 1e-4f);
            Assert.Equal(rig.Stage.AiPos.Transform.Position, ai.Transform.Position);
            rig.Manager.Init();
        }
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
        var rig = FightRig.Create(seed);
        rig.StartFight("Pumpkin");
        rig.StepUntil(() => rig.Manager.IsCameraFollow, 3f);
        float start = rig.Time;
        var ai = rig.Manager.AI!;
        Assert.True(rig.StepUntil(() => ai.CurrentMoveSpeed > 0f, 2f));
        float wait = rig.Time - start;
        Assert.InRange(wait, FightSceneManager.AiMinWait, FightSceneManager.AiMaxWait + 2 * Frame);
        float charge = rig.Time;
        Assert.True(rig.StepUntil(() => ai.CurrentMoveSpeed >= FightSceneManager.AiTopSpeed - 1e-3f, 2f));
        // From rest: top ÷ (2 × rate) = 0.667 s.
        Assert.InRange(rig.Time - charge, 0.6f, 0.72f);
        Assert.All(ai.Wheels, w => Assert.False(w.stop));
    }

    [Theory]
    [InlineData(1f, 3, 4, 4f)]
    [InlineData(2f, 5, 6, 6f)]
    public void AContactKnocksPartsOffBothAndThrowsBothBack(float damage, int aiMin, int aiMax, float aiRecoil)
    {
        var rig = FightRig.Create(seed: 11, damage: damage);
        rig.StartFight("Car_02");
        rig.StepUntil(() => rig.Manager.IsCameraFollow, 3f);
        var player = rig.Manager.Player!;
        var ai = rig.Manager.AI!;
        int playerParts = player.Drop!.PartCount;
        int aiParts = ai.Drop!.PartCount;
        FightRig.Press(rig.StartPanel.AdvanceTrigger);
        Assert.True(rig.StepUntil(() => player.Drop.PartCount < playerParts, 6f), "no contact");
        int playerLost = playerParts - player.Drop.PartCount;
        int aiLost = aiParts - ai.Drop.PartCount;
        Assert.InRange(playerLost, Carrier_Player.MinPartsLost, Carrier_Player.MaxPartsLost);
        Assert.InRange(aiLost, Math.Min(aiMin, aiParts), Math.Min(aiMax, aiParts));
        float aiLowest = ai.CurrentMoveSpeed, playerLowest = player.CurrentMoveSpeed;
        for (int i = 0; i < 60; i++)
        {
            rig.Step(1);
            aiLowest = MathF.Min(aiLowest, ai.CurrentMoveSpeed);
            playerLowest = MathF.Min(playerLowest, player.CurrentMoveSpeed);
        }
        Assert.Equal(-aiRecoil, aiLowest, 2);
        Assert.Equal(-player.MaxMoveSpeed, playerLowest, 2);

        // The lost parts fly as rigid bodies under the broken-parts holder, then shrink and hide.
        var fallen = rig.Stage.BrokenParts.Children.ToList();
        Assert.Equal(playerLost + aiLost, fallen.Count);
        Assert.All(fallen, p =>
        {
            var body = p.GetComponent<Rigidbody>()!;
            Assert.True(body.IsDynamic && body.UseGravity && body.Mass == CollisionDrop.PartMass);
            Assert.NotNull(p.GetComponent<MeshCollider>());
        });
        rig.StepSeconds(DelayHide.MaxWait + DelayHide.ShrinkTime);
        Assert.All(fallen, p => Assert.False(p.ActiveSelf));
        Assert.All(fallen, p => Assert.Equal(Vector3.Zero, p.Transform.LocalScale));
    }

    [Fact]
    public void DriftingOffTheTrackEndLosesTheFight()
    {
        var rig = FightRig.Create();
        rig.StartFight("Tank");
        rig.StepUntil(() => rig.Manager.IsCameraFollow, 3f);
        var player = rig.Manager.Player!;
        rig.Manager.AI!.AIWin();
        FightRig.Press(rig.StartPanel.RetreatTrigger);
        Assert.True(rig.StepUntil(() => player.carrierState == CarrierState.Dead, 8f));
        Assert.True(player.Transform.Position.Z < -FightContent.TrackLength * 0.5f);
        Assert.True(rig.StepUntil(() => rig.FailPanel.GameObject.ActiveSelf, 3f));
        Assert.False(rig.WinPanel.GameObject.ActiveSelf);
        // The fall is physics: gravity takes the carrier down toward the ground.
        Assert.True(player.Transform.Position.Y < -1f);
    }
}
