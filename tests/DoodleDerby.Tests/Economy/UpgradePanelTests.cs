using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Economy;

public class UpgradePanelTests
{
    // The h's tables: speed prices 30, 50 (3 levels); damage prices 40, 60 (3 levels).

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(29, false, false)]
    [InlineData(30, true, false)]
    [InlineData(39, true, false)]
    [InlineData(40, true, true)]
    public void FirstRunShowsLevelOneAndEnablesOnlyWhatTheBalanceCovers(int balance, bool speedOn, bool damageOn)
    {
        var h = EconomyGame.Start(balance);
        var (speed, damage, panel) = (h.Economy.SpeedUpgrade, h.Economy.DamageUpgrade, h.Economy.UpgradePanel);

        Assert.Equal((1, 1), (speed.m_Level, damage.m_Level));
        Assert.Equal(("30", "40"), (EconomyGame.Price(speed), EconomyGame.Price(damage)));
        Assert.Equal(("Lv 1", "Lv 1"), (speed.level_Text!.Content, damage.level_Text!.Content));
        Assert.Equal((speedOn, damageOn), (speed.m_Button!.Interactable, damage.m_Button!.Interactable));
        Assert.Equal((4f, 3f, 1f), (panel.PlayerMaxMoveSpeed, panel.PlayerMoveSpeedCoe, panel.PlayerDamage));
    }

    [Fact]
    public void APurchaseChargesTheStepRaisesTheLevelAndCommitsBothInOneWrite()
    {
        var store = new CommitRecordingStore();
        var h = EconomyGame.Start(balance: 100, prefs: store);
        var speed = h.Economy.SpeedUpgrade;
        int commitsBefore = store.Commits.Count;

        Assert.True(speed.m_Button!.Press());

        Assert.Equal(70, CoinManager.Coin);
        Assert.Equal("70", h.Economy.CoinCount.Content);
        Assert.Equal(2, speed.m_Level);
        Assert.Equal("50", EconomyGame.Price(speed));
        Assert.Equal("Lv 2", speed.level_Text!.Content);
        // The stats of the next row apply at once, before any fight.
        Assert.Equal((5f, 3.5f), (h.Economy.UpgradePanel.PlayerMaxMoveSpeed, h.Economy.UpgradePanel.PlayerMoveSpeedCoe));
        var commit = Assert.Single(store.Commits.Skip(commitsBefore));
        Assert.Equal(70, commit[NameCode.TotalMoney]);
        Assert.Equal(2, commit[h.Economy.SpeedUpgrade.LevelKey]);
    }

    [Fact]
    public void APurchaseReachesTheFileInOneAtomicWrite()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dd-economy-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            var store = new JsonPreferenceStore(folder, log);
            var h = EconomyGame.Start(balance: 100, prefs: store);
            store.Save();
            int writes = store.WriteCount;

            h.Economy.DamageUpgrade.m_Button!.Press();

            Assert.Equal(writes + 1, store.WriteCount);
            Assert.False(store.IsDirty);
            var reread = new JsonPreferenceStore(folder, log);
            Assert.Equal(60, reread.GetInt(NameCode.TotalMoney));
            Assert.Equal(2, reread.GetInt(h.Economy.DamageUpgrade.LevelKey));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnUnaffordableOrTopLevelPurchaseIsIgnored()
    {
        var store = new CommitRecordingStore();
        var h = EconomyGame.Start(balance: 20, prefs: store);
        var speed = h.Economy.SpeedUpgrade;
        int commits = store.Commits.Count;

        Assert.False(speed.m_Button!.Press()); // switched off: the click never arrives
        speed.Upgrade();                          // and a direct call does not buy on credit

        Assert.Equal((20, 1), (CoinManager.Coin, speed.m_Level));
        Assert.Equal(commits, store.Commits.Count);
        Assert.Equal(1, store.GetInt(h.Economy.SpeedUpgrade.LevelKey, 1));
    }

    [Fact]
    public void BuyingTheLastStepShowsTheMarkerAndTurnsTheButtonOffForGood()
    {
        var h = EconomyGame.Start(balance: 80);
        var speed = h.Economy.SpeedUpgrade;

        speed.m_Button!.Press();
        speed.m_Button.Press();

        Assert.Equal(0, CoinManager.Coin);
        Assert.Equal(3, speed.m_Level);
        Assert.Equal(3, h.Prefs.GetInt(h.Economy.SpeedUpgrade.LevelKey));
        Assert.False(speed.needMoney_Text!.GameObject.ActiveSelf);
        Assert.True(speed.maxLevel!.ActiveSelf);
        Assert.False(speed.m_Button.Interactable);

        h.Economy.Wallet.UpdateMoney(1000);
        h.Economy.UpgradePanel.UpdateButtons();
        speed.InitShowUI();
        Assert.False(speed.m_Button.Interactable);
        Assert.True(speed.maxLevel.ActiveSelf);
        Assert.Equal(6f, h.Economy.UpgradePanel.PlayerMaxMoveSpeed);
    }

    [Fact]
    public void SpendingOnOneUpgradeSwitchesOffTheOtherWhenTheRestNoLongerCoversIt()
    {
        var h = EconomyGame.Start(balance: 60);
        Assert.True(h.Economy.DamageUpgrade.m_Button!.Interactable);

        h.Economy.SpeedUpgrade.m_Button!.Press(); // 60 - 30 = 30, below the damage price of 40

        Assert.Equal(30, CoinManager.Coin);
        Assert.False(h.Economy.DamageUpgrade.m_Button.Interactable);
        Assert.False(h.Economy.SpeedUpgrade.m_Button.Interactable); // next speed step is 50
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(4, 3)]
    [InlineData(99, 3)]
    public void AStoredLevelOutsideTheTableIsClampedWithALogLine(int stored, int expected)
    {
        var h = EconomyGame.Start(balance: 1000, seed: p => p.SetInt("Btn_SpeedMoveSpeed", stored));
        var speed = h.Economy.SpeedUpgrade;

        Assert.Equal(expected, speed.m_Level);
        Assert.Equal(expected, h.Prefs.GetInt(h.Economy.SpeedUpgrade.LevelKey));
        Assert.True(h.Log.Contains($"stored level {stored} is outside 1..3"));
        Assert.Equal(expected == 3 ? 6f : 4f, h.Economy.UpgradePanel.PlayerMaxMoveSpeed);
        // The clamped level is written back, so the next start has nothing to mend.
        h.Log.Clear();
        speed.InitShowUI();
        Assert.False(h.Log.Contains("outside"));
    }

    [Fact]
    public void StoredLevelsAreReadBackWithTheirPricesAndStats()
    {
        var h = EconomyGame.Start(balance: 55, seed: p =>
        {
            p.SetInt("Btn_SpeedMoveSpeed", 2);
            p.SetInt("Btn_AttackDamage", 2);
        });
        Assert.Equal(("50", "60"), (EconomyGame.Price(h.Economy.SpeedUpgrade), EconomyGame.Price(h.Economy.DamageUpgrade)));
        Assert.True(h.Economy.SpeedUpgrade.m_Button!.Interactable);
        Assert.False(h.Economy.DamageUpgrade.m_Button!.Interactable);
        Assert.Equal((5f, 1.5f), (h.Economy.UpgradePanel.PlayerMaxMoveSpeed, h.Economy.UpgradePanel.PlayerDamage));
    }

    [Fact]
    public void TheLayoutFollowsThePhaseAndRefreshReturnsToReady()
    {
        var h = EconomyGame.Start(balance: 100);
        var panel = h.Economy.UpgradePanel;
        var (refresh, fight) = (h.Economy.RefreshButton, h.Economy.FightButton);

        Assert.Equal(NameCode.Btn_Refresh, refresh.Name);
        Assert.Equal(NameCode.Btn_Fight, fight.Name);
        Assert.False(refresh.Interactable);
        Assert.False(fight.GameObject.ActiveSelf);
        Assert.True(h.Economy.SpeedUpgrade.GameObject.ActiveSelf);

        h.StartPlayByPainting();
        Assert.True(refresh.Interactable);
        Assert.True(fight.GameObject.ActiveSelf);
        Assert.False(h.Economy.SpeedUpgrade.GameObject.ActiveSelf);
        Assert.False(h.Economy.DamageUpgrade.GameObject.ActiveSelf);

        h.Click(refresh);
        Assert.Equal(GameState.Ready, h.Player.gameState);
        Assert.False(refresh.Interactable);
        Assert.False(fight.GameObject.ActiveSelf);
        Assert.True(h.Economy.SpeedUpgrade.GameObject.ActiveSelf);

        // A fight start switches the fight button off; the next painting phase brings it back.
        fight.Interactable = false;
        panel.Init();
        panel.GameStart();
        Assert.True(fight.Interactable);
    }

    [Fact]
    public void OnlyAffordableButtonsPulseAndAHiddenButtonComesBackAtRest()
    {
        var h = EconomyGame.Start(balance: 35); // covers speed (30), not damage (40)
        var (speed, damage) = (h.Economy.SpeedUpgrade, h.Economy.DamageUpgrade);
        var rest = speed.startScale;

        h.StepSeconds(0.3f);
        Assert.True(speed.Transform.LocalScale.X > rest.X + 0.02f, "the affordable button should be growing");
        Assert.Equal(damage.startScale, damage.Transform.LocalScale);

        h.StepSeconds(0.8f); // past the peak, on the way back
        Assert.True(speed.Transform.LocalScale.X < rest.X + UpgradePanel.PulseGrow);

        h.Economy.UpgradePanel.GameStart();
        h.Economy.UpgradePanel.Init();
        Assert.Equal(rest, speed.Transform.LocalScale);
        h.StepSeconds(0.3f);
        Assert.True(speed.Transform.LocalScale.X > rest.X, "showing the button again starts a new pulse");
    }

    [Fact]
    public void AnUpgradeButtonIsBoughtByATapOnScreen()
    {
        var h = EconomyGame.Start(balance: 45);
        h.Tap(GameHarness.Centre(h.Economy.DamageUpgrade));

        Assert.Equal((5, 2), (CoinManager.Coin, h.Economy.DamageUpgrade.m_Level));
        Assert.Equal("5", h.Economy.CoinCount.Content);
    }

    [Fact]
    public void ANextLevelRefreshReadsTheBalanceAgain()
    {
        var h = EconomyGame.Start(balance: 0);
        Assert.False(h.Economy.SpeedUpgrade.m_Button!.Interactable);

        h.Economy.Wallet.UpdateMoney(45);
        h.Economy.UpgradePanel.Init();
        foreach (var upgrade in h.Economy.UpgradePanel.Upgrades) upgrade.InitShowUI();

        Assert.True(h.Economy.SpeedUpgrade.m_Button.Interactable);
        Assert.True(h.Economy.DamageUpgrade.m_Button!.Interactable);
        Assert.Equal(new Vector3(1f), h.Economy.SpeedUpgrade.startScale);
    }
}
