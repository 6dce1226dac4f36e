using DoodleDerby.Fight;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

/// <summary>The fail panel's one tip line fits how the fight was lost.</summary>
public class FailTipTests
{
    /// <summary>Holds Back from the hand-over: drives itself off its own end of the track.</summary>
    private sealed class ReverseDriver : FightDriver
    {
        public override string Name => "reverse";
        /// <summary>
        /// The button is held from here on, so Frame has nothing left to do.
        /// </summary>
        public override void Begin(GameHarness h) => h.Hold(h.Panels.RetreatButton);
        public override void Frame(GameHarness h) { }
    }

    public static TheoryData<string, string> LostFights => new()
    {
        { "idle", FailTips.NeverPressed },
        { "hold", FailTips.HeldThroughBumps },
        { "reverse", FailTips.BackedOff },
    };

    [Theory]
    [MemberData(nameof(LostFights))]
    public void TheFailPanelsTipFitsTheLostFight(string driverName, string tip)
    {
        var h = FightRunner.NewGame(seed: 6);
        // Only "reverse" is made here; other names are looked up with Single, which throws if a
        // name is missing or listed twice.
        FightDriver driver = driverName == "reverse" ? new ReverseDriver() : BalanceReport.Drivers.Single(d => d.Name == driverName).Make(6);
        // The loss is asserted first, because a won fight would otherwise show up only as a
        // timeout waiting for the fail panel.
        Assert.Equal(FightOutcome.Lost, FightRunner.Play(h, driver).Outcome);
        h.TickUntil(() => h.Panels.FailPanel.GameObject.ActiveSelf, 4f, "the fail panel");
        Assert.Equal(tip, h.Panels.FailPanel.tipText!.Content);
        Assert.True(h.Panels.FailPanel.tipText.GameObject.ActiveInHierarchy);
    }

    public static TheoryData<string, DrivingRecord, string> Precedence => new()
    {
        // Going over the edge under its own drive is the loss, whatever came before it.
        { "held through bumps, then backed off", new DrivingRecord(4, 3, 2, 0, true, DriveInput.Retreat), FailTips.BackedOff },
        { "drove off the far end", new DrivingRecord(2, 1, 0, 1, true, DriveInput.Advance), FailTips.DroveOffEnd },
        { "held through one bump, pressed again after others", new DrivingRecord(6, 4, 1, 3, false, DriveInput.None), FailTips.HeldThroughBumps },
        { "pressed again after every bump and still lost", new DrivingRecord(5, 4, 0, 4, false, DriveInput.None), FailTips.PushHarder },
        // Held from before the controls came and never let go: it never pressed Go!, yet it did not ignore it.
        { "held from before the controls, never pressed", new DrivingRecord(0, 2, 2, 0, false, DriveInput.None, HeldBeforeControls: true), FailTips.HeldTooEarly },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void TheLikeliestMistakeIsTheOneNamed(string _, DrivingRecord record, string tip) =>
        Assert.Equal(tip, FailTips.For(record));
}
