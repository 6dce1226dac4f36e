using DoodleDerby.Fight;

namespace DoodleDerby.Tests.Fight;

/// <summary>What a tuning beyond the campaign's asks of the same carrier code: harder hits, fewer parts lost, feints, double charges.</summary>
public class RivalDrivingTests
{
    /// <summary>A level-1 fight whose opponent drives by <paramref name="tuning"/>, handed over to the player.</summary>
    private static (GameHarness H, Carrier_Player Player, Carrier_AI Ai) Staged(AiTuning tuning, int seed = 21)
    {
        var h = FightRunner.NewGame(seed);
        var player = h.StartFight();
        var ai = h.Fight.AI!;
        ai.Tune(tuning);
        h.TickUntilDriving();
        return (h, player, ai);
    }

    private static readonly AiTuning Base = AiTuning.Campaign;

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void AHarderHitterThrowsAPlayerAtFullSpeedBackThatMuchFasterAtOnce(float push)
    {
        var (h, player, _) = Staged(Base with { Push = push, MinWait = 3f, MaxWait = 3f });
        h.Hold(h.Panels.AdvanceButton);
        // The opponent stands and waits: the player meets it at full speed.
        Assert.True(h.StepUntil(() => player.Record.Bumps > 0, 5f), "the carriers never met");
        // The frame of the hit: flipped already, not yet braking.
        Assert.Equal(-player.MaxMoveSpeed * push, player.CurrentMoveSpeed, 3);
        h.Release();
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(1, 1)]
    public void AHitKnocksOffAsManyOfTheOpponentsPartsAsItsTuningSays(int fewest, int most)
    {
        var (h, player, ai) = Staged(Base with { MinPartsLost = fewest, MaxPartsLost = most, MinWait = 3f, MaxWait = 3f });
        int parts = ai.Drop!.PartCount;
        h.Hold(h.Panels.AdvanceButton);
        Assert.True(h.StepUntil(() => player.Record.Bumps > 0, 5f), "the carriers never met");
        Assert.InRange(parts - ai.Drop.PartCount, fewest, most);
        h.Release();
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void ADoubleChargeComesStraightBackAfterAKnockBackWithoutItsWait(float chance, bool waits)
    {
        var (h, player, ai) = Staged(Base with { DoubleChargeChance = chance });
        // The player stays put: the opponent's charge meets it, and what follows its knock-back is seen.
        Assert.True(h.StepUntil(() => player.Record.Bumps > 0, 5f), "the carriers never met");
        Assert.True(h.StepUntil(() => ai.Drive is not (DriveState.Thrown or DriveState.Settling), 4f), "the knock-back never ended");
        Assert.Equal(waits, ai.Drive == DriveState.Waiting);
        Assert.Equal(!waits, ai.Drive is DriveState.Advancing or DriveState.BrakingToAdvance);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void AFeintSetsOffAndPullsUpBeforeTheRealCharge(float chance)
    {
        var (h, player, ai) = Staged(Base with { FeintChance = chance, MinWait = 0.2f, MaxWait = 0.2f });
        float top = 0f;
        bool stoppedAfterSettingOff = false;
        while (player.Record.Bumps == 0 && ai.CurrentMoveSpeed < ai.MaxMoveSpeed)
        {
            h.Step();
            if (top > 0f && ai.CurrentMoveSpeed == 0f) stoppedAfterSettingOff = true;
            top = MathF.Max(top, ai.CurrentMoveSpeed);
            Assert.True(h.Scene.Clock.Time < 60f, "the charge never came");
        }
        Assert.Equal(chance > 0f, stoppedAfterSettingOff);
        Assert.Equal(0, player.Record.Bumps);
    }

    [Fact]
    public void ATuningTheCarrierCannotDriveByFallsBackToTheCampaignsWithALogLine()
    {
        var h = FightRunner.NewGame(seed: 22).ExpectLog("tuning unusable");
        h.StartFight();
        var ai = h.Fight.AI!;
        ai.Tune(Base with { Push = -1f, DoubleChargeChance = 2f });
        Assert.Equal(AiTuning.Campaign, ai.Tuning);
        Assert.Equal(1f, ai.Push);
    }
}
