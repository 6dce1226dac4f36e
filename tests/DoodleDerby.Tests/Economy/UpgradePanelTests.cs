using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Economy;

public class UpgradePanelTests
{
    // The rig's tables: speed prices 30, 50 (3 levels); damage prices 40, 60 (3 levels).

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(29, false, false)]
    [InlineData(30, true, false)]
    [InlineData(39, true, false)]
    [InlineData(40, true, true)]
    public void FirstRunShowsLevelOneAndEnablesOnlyWhatTheBalanceCovers(int balance, bool speedOn, bool damageOn)
    {
        var rig = EconomyRig.Build(balance);
        var (speed, damage, panel) = (rig.Refs.SpeedUpgrade, rig.Refs.DamageUpgrade, rig.Refs.UpgradePanel);

        Assert.Equal((1, 1), (speed.m_Level, damage.m_Level));
        Assert.Equal(("30", "40"), (rig.PriceText(speed), rig.PriceText(damage)));
        Assert.Equal(("Lv 1", "Lv 1"), (speed.level_Text!.Content, damage.level_Text!.Content));
        Assert.Equal((speedOn, damageOn), (speed.m_Button!.Interactable, damage.m_Button!.Interactable));
        Assert.Equal((4f, 3f, 1f), (panel.PlayerMaxMoveSpeed, panel.PlayerMoveSpeedCoe, panel.PlayerDamage));
    }

    [Fact]
    public void APurchaseChargesTheStepRaisesTheLevelAndCommitsBothInOneWrite()
    {
        var store = new CommitRecordingStore();
        var rig = EconomyRig.Build(balance: 100, prefs: store);
        var speed = rig.Refs.SpeedUpgrade;
        int commitsBefore = store.Commits.Count;

        Assert.True(speed.m_Button!.Press());

        Assert.Equal(70, CoinManager.Coin);
        Assert.Equal("70", rig.Refs.CoinCount.Content);
        Assert.Equal(2, speed.m_Level);
        Assert.Equal("50", rig.PriceText(speed));
        Assert.Equal("Lv 2", speed.level_Text!.Content);
        // The stats of the next row apply at once, before any fight.
        Assert.Equal((5f, 3.5f), (rig.Refs.UpgradePanel.PlayerMaxMoveSpeed, rig.Refs.UpgradePanel.PlayerMoveSpeedCoe));
        var commit = Assert.Single(store.Commits.Skip(commitsBefore));
        Assert.Equal(70, commit[NameCode.TotalMoney]);
        Assert.Equal(2, commit[rig.SpeedKey]);
    }

    [Fact]
    public void APurchaseReachesTheFileInOneAtomicWrite()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dd-economy-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            var store = new JsonPreferenceStore(folder, log);
            var rig = EconomyRig.Build(balance: 100, prefs: store);
            store.Save();
            int writes = store.WriteCount;

            rig.Refs.DamageUpgrade.m_Button!.Press();

            Assert.Equal(writes + 1, store.WriteCount);
            Assert.False(store.IsDirty);
            var reread = new JsonPreferenceStore(folder, log);
            Assert.Equal(60, reread.GetInt(NameCode.TotalMoney));
            Assert.Equal(2, reread.GetInt(rig.DamageKey));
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
        var rig = EconomyRig.Build(balance: 20, prefs: store);
        var speed = rig.Refs.SpeedUpgrade;
        int commits = store.Commits.Count;

        Assert.False(speed.m_Button!.Press()); // switched off: the click never arrives
        speed.Upgrade();                          // and a direct call does not buy on credit

        Assert.Equal((20, 1), (CoinManager.Coin, speed.m_Level));
        Assert.Equal(commits, store.Commits.Count);
        Assert.Equal(1, store.GetInt(rig.SpeedKey, 1));
    }

    [Fact]
    public void BuyingTheLastStepShowsTheMarkerAndTurnsTheButtonOffForGood()
    {
        var rig = EconomyRig.Build(balance: 80);
        var speed = rig.Refs.SpeedUpgrade;

        speed.m_Button!.Press();
        speed.m_Button.Press();

        Assert.Equal(0, CoinManager.Coin);
        Assert.Equal(3, speed.m_Level);
        Assert.Equal(3, rig.Prefs.GetInt(rig.SpeedKey));
        Assert.False(speed.needMoney_Text!.GameObject.ActiveSelf);
        Assert.True(speed.maxLevel!.ActiveSelf);
        Assert.False(speed.m_Button.Interactable);

        rig.Refs.Wallet.UpdateMoney(1000);
        rig.Refs.UpgradePanel.UpdateButtons();
        speed.InitShowUI();
        Assert.False(speed.m_Button.Interactable);
        Assert.True(speed.maxLevel.ActiveSelf);
        Assert.Equal(6f, rig.Refs.UpgradePanel.PlayerMaxMoveSpeed);
    }

    [Fact]
    public void SpendingOnOneUpgradeSwitchesOffTheOtherWhenTheRestNoLongerCoversIt()
    {
        var rig = EconomyRig.Build(balance: 60);
        Assert.True(rig.Refs.DamageUpgrade.m_Button!.Interactable);

        rig.Refs.SpeedUpgrade.m_Button!.Press(); // 60 - 30 = 30, below the damage price of 40

        Assert.Equal(30, CoinManager.Coin);
        Assert.False(rig.Refs.DamageUpgrade.m_Button.Interactable);
        Assert.False(rig.Refs.SpeedUpgrade.m_Button.Interactable); // next speed step is 50
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(4, 3)]
    [InlineData(99, 3)]
    public void AStoredLevelOutsideTheTableIsClampedWithALogLine(int stored, int expected)
    {
        var rig = EconomyRig.Build(balance: 1000, seed: p => p.SetInt("Btn_SpeedMoveSpeed", stored));
        var speed = rig.Refs.SpeedUpgrade;

        Assert.Equal(expected, speed.m_Level);
        Assert.Equal(expected, rig.Prefs.GetInt(rig.SpeedKey));
        Assert.True(rig.Log.Contains($"stored level {stored} is outside 1..3"));
        Assert.Equal(expected == 3 ? 6f : 4f, rig.Refs.UpgradePanel.PlayerMaxMoveSpeed);
        // The clamped level is written back, so the next start has nothing to mend.
        rig.Log.Clear();
        speed.InitShowUI();
        Assert.False(rig.Log.Contains("outside"));
    }

    [Fact]
    public void StoredLevelsAreReadBackWithTheirPricesAndStats()
    {
        var rig = EconomyRig.Build(balance: 55, seed: p =>
        {
            p.SetInt("Btn_SpeedMoveSpeed", 2);
            p.SetInt("Btn_AttackDamage", 2);
        });
        Assert.Equal(("50", "60"), (rig.PriceText(rig.Refs.SpeedUpgrade), rig.PriceText(rig.Refs.DamageUpgrade)));
        Assert.True(rig.Refs.SpeedUpgrade.m_Button!.Interactable);
        Assert.False(rig.Refs.DamageUpgrade.m_Button!.Interactable);
        Assert.Equal((5f, 1.5f), (rig.Refs.UpgradePanel.PlayerMaxMoveSpeed, rig.Refs.UpgradePanel.PlayerDamage));
    }

    [Fact]
    public void TheLayoutFollowsThePhaseAndRefreshReturnsToReady()
    {
        var rig = EconomyRig.Build(balance: 100);
        var scene = rig.Scene;
        var player = scene.CreateObject("Player").AddComponent<PlayerController>();
        var panel = rig.Refs.UpgradePanel;
        var (refresh, fight) = (rig.Refs.RefreshButton, rig.Refs.FightButton);

        Assert.Equal(NameCode.Btn_Refresh, refresh.Name);
        Assert.Equal(NameCode.Btn_Fight, fight.Name);
        Assert.False(refresh.Interactable);
        Assert.False(fight.GameObject.ActiveSelf);
        Assert.True(rig.Refs.SpeedUpgrade.GameObject.ActiveSelf);

        player.gameState = GameState.Playing;
        panel.GameStart();
        Assert.True(refresh.Interactable);
        Assert.True(fight.GameObject.ActiveSelf);
        Assert.False(rig.Refs.SpeedUpgrade.GameObject.ActiveSelf);
        Assert.False(rig.Refs.DamageUpgrade.GameObject.ActiveSelf);

        Assert.True(refresh.Press());
        Assert.Equal(GameState.Ready, player.gameState);
        Assert.False(refresh.Interactable);
        Assert.False(fight.GameObject.ActiveSelf);
        Assert.True(rig.Refs.SpeedUpgrade.GameObject.ActiveSelf);

        // A fight start switches the fight button off; the next painting phase brings it back.
        fight.Interactable = false;
        panel.Init();
        panel.GameStart();
        Assert.True(fight.Interactable);
    }

    [Fact]
    public void OnlyAffordableButtonsPulseAndAHiddenButtonComesBackAtRest()
    {
        var rig = EconomyRig.Build(balance: 35); // covers speed (30), not damage (40)
        var (speed, damage) = (rig.Refs.SpeedUpgrade, rig.Refs.DamageUpgrade);
        var rest = speed.startScale;

        rig.Scene.StepSeconds(0.3f);
        Assert.True(speed.Transform.LocalScale.X > rest.X + 0.02f, "the affordable button should be growing");
        Assert.Equal(damage.startScale, damage.Transform.LocalScale);

        rig.Scene.StepSeconds(0.8f); // past the peak, on the way back
        Assert.True(speed.Transform.LocalScale.X < rest.X + UpgradePanel.PulseGrow);

        rig.Refs.UpgradePanel.GameStart();
        rig.Refs.UpgradePanel.Init();
        Assert.Equal(rest, speed.Transform.LocalScale);
        rig.Scene.StepSeconds(0.3f);
        Assert.True(speed.Transform.LocalScale.X > rest.X, "showing the button again starts a new pulse");
    }

    [Fact]
    public void AnUpgradeButtonIsBoughtByATapOnScreen()
    {
        var rig = EconomyRig.Build(balance: 45);
        var r = rig.Refs.DamageUpgrade.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var input = rig.Scene.Input;

        input.PointerMove(at);
        rig.Scene.Step(1);
        input.PointerDown(at);
        rig.Scene.Step(1);
        input.PointerUp(at);
        rig.Scene.Step(1);

        Assert.Equal((5, 2), (CoinManager.Coin, rig.Refs.DamageUpgrade.m_Level));
        Assert.Equal("5", rig.Refs.CoinCount.Content);
    }

    [Fact]
    public void ANextLevelRefreshReadsTheBalanceAgain()
    {
        var rig = EconomyRig.Build(balance: 0);
        Assert.False(rig.Refs.SpeedUpgrade.m_Button!.Interactable);

        rig.Refs.Wallet.UpdateMoney(45);
        rig.Refs.UpgradePanel.Init();
        foreach (var upgrade in rig.Refs.UpgradePanel.Upgrades) upgrade.InitShowUI();

        Assert.True(rig.Refs.SpeedUpgrade.m_Button.Interactable);
        Assert.True(rig.Refs.DamageUpgrade.m_Button!.Interactable);
        Assert.Equal(new Vector3(1f), rig.Refs.SpeedUpgrade.startScale);
    }
}
