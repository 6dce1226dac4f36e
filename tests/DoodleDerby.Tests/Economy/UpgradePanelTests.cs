/*
 * Drives the upgrade buttons through whole games and checks price, level, stats, button state and
 * what is saved. Most tests start from EconomyGame.Start, which puts the balance and any stored
 * levels on record first and then runs one frame, because the buttons read their levels in that
 * frame. A purchase has to move the balance and the level together, so some tests count commits or
 * file writes, and others reopen the save with a second store. The rest cover stored levels that
 * do not fit the table, the change of layout between phases, and the pulse of the buttons.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Economy;

/// <summary>
/// A row's NeedMoney is the price of leaving that level, so the last row asks 0 and the number of
/// rows is the top level. The speed rows used here give a maximum speed of 4, 5 and 6, and the
/// first two damage rows give 1 and 1.5.
/// </summary>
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
        // The balances sit on both sides of each price: 29 is too little for speed and 30 is
        // exactly enough, as are 39 and 40 for damage.
        var h = EconomyGame.Start(balance);
        var (speed, damage, panel) = (h.Economy.SpeedUpgrade, h.Economy.DamageUpgrade, h.Economy.UpgradePanel);

        Assert.Equal((1, 1), (speed.m_Level, damage.m_Level));
        Assert.Equal(("30", "40"), (EconomyGame.Price(speed), EconomyGame.Price(damage)));
        Assert.Equal(("Lv 1", "Lv 1"), (speed.level_Text!.Content, damage.level_Text!.Content));
        Assert.Equal((speedOn, damageOn), (speed.m_Button!.Interactable, damage.m_Button!.Interactable));
        // The first row's stats apply without any purchase, even at a balance of 0.
        Assert.Equal((4f, 3f, 1f), (panel.PlayerMaxMoveSpeed, panel.PlayerMoveSpeedCoe, panel.PlayerDamage));
    }

    [Fact]
    public void APurchaseChargesTheStepRaisesTheLevelAndCommitsBothInOneWrite()
    {
        var store = new CommitRecordingStore();
        var h = EconomyGame.Start(balance: 100, prefs: store);
        var speed = h.Economy.SpeedUpgrade;
        // Counted after the start, so a commit made while the game was starting is not taken for
        // the purchase's.
        int commitsBefore = store.Commits.Count;

        Assert.True(speed.m_Button!.Press());

        Assert.Equal(70, CoinManager.Coin);
        Assert.Equal("70", h.Economy.CoinCount.Content);
        Assert.Equal(2, speed.m_Level);
        Assert.Equal("50", EconomyGame.Price(speed));
        Assert.Equal("Lv 2", speed.level_Text!.Content);
        // The stats of the next row apply at once, before any fight.
        Assert.Equal((5f, 3.5f), (h.Economy.UpgradePanel.PlayerMaxMoveSpeed, h.Economy.UpgradePanel.PlayerMoveSpeedCoe));
        // Single fails on a second commit. The store empties its pending values at each save, so
        // finding both keys in this one commit proves they were written together.
        var commit = Assert.Single(store.Commits.Skip(commitsBefore));
        Assert.Equal(70, commit[NameCode.TotalMoney]);
        Assert.Equal(2, commit[h.Economy.SpeedUpgrade.LevelKey]);
    }

    [Fact]
    public void APurchaseReachesTheFileInOneAtomicWrite()
    {
        // A fresh name for each run keeps tests that run side by side, or leftovers of an earlier
        // run, out of this folder.
        string folder = Path.Combine(Path.GetTempPath(), "dd-economy-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            var store = new JsonPreferenceStore(folder, log);
            var h = EconomyGame.Start(balance: 100, prefs: store);
            // Flushes the starting balance first, so that the purchase alone accounts for the next
            // write.
            store.Save();
            int writes = store.WriteCount;

            h.Economy.DamageUpgrade.m_Button!.Press();

            Assert.Equal(writes + 1, store.WriteCount);
            Assert.False(store.IsDirty);
            // A second store reads the folder afresh, so these values come from the file and not
            // from the first store's memory: 100 - 40 = 60, at level 2.
            var reread = new JsonPreferenceStore(folder, log);
            Assert.Equal(60, reread.GetInt(NameCode.TotalMoney));
            Assert.Equal(2, reread.GetInt(h.Economy.DamageUpgrade.LevelKey));
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnUnaffordableOrTopLevelPurchaseIsIgnored()
    {
        // A balance of 20 is below the first speed price of 30.
        var store = new CommitRecordingStore();
        var h = EconomyGame.Start(balance: 20, prefs: store);
        var speed = h.Economy.SpeedUpgrade;
        int commits = store.Commits.Count;

        Assert.False(speed.m_Button!.Press()); // switched off: the click never arrives
        speed.Upgrade();                          // and a direct call does not buy on credit

        Assert.Equal((20, 1), (CoinManager.Coin, speed.m_Level));
        Assert.Equal(commits, store.Commits.Count);
        // The default of 1 also covers a key that was never written; a stored level 2 would fail.
        Assert.Equal(1, store.GetInt(h.Economy.SpeedUpgrade.LevelKey, 1));
    }

    [Fact]
    public void BuyingTheLastStepShowsTheMarkerAndTurnsTheButtonOffForGood()
    {
        // Exactly the two speed steps, 30 + 50, so the balance ends at 0.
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

        // With 1000 in the wallet the price is no obstacle, and both calls work out the button
        // again. Only the top level can still be keeping it off.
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
        // Checks that the button was on to begin with; otherwise finding it off later would prove
        // nothing.
        Assert.True(h.Economy.DamageUpgrade.m_Button!.Interactable);

        h.Economy.SpeedUpgrade.m_Button!.Press(); // 60 - 30 = 30, below the damage price of 40

        Assert.Equal(30, CoinManager.Coin);
        Assert.False(h.Economy.DamageUpgrade.m_Button.Interactable);
        Assert.False(h.Economy.SpeedUpgrade.m_Button.Interactable); // next speed step is 50
    }

    /// <summary>
    /// Levels below the table go to 1 and levels above it to 3, whether they miss by one or by far.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(4, 3)]
    [InlineData(99, 3)]
    public void AStoredLevelOutsideTheTableIsClampedForTheRunWithOneLogLine(int stored, int expected)
    {
        // The key is spelled out rather than taken from LevelKey, so a change in how the key is
        // built, which would orphan saved levels, fails here.
        var h = EconomyGame.Start(balance: 1000, seed: p => p.SetInt("Btn_SpeedMoveSpeed", stored));
        var speed = h.Economy.SpeedUpgrade;

        Assert.Equal(expected, speed.m_Level);
        h.ExpectLog($"stored level {stored} is outside 1..3");
        Assert.Equal(expected == 3 ? 6f : 4f, h.Economy.UpgradePanel.PlayerMaxMoveSpeed);
        // Only in memory: the record keeps what was stored until the player buys.
        Assert.Equal(stored, h.Prefs.GetInt(speed.LevelKey));
        // Empties the log so that the next check sees only what the second reading writes.
        h.Log.Clear();
        speed.InitShowUI(); // every new level re-reads it; the fault was reported once
        Assert.False(h.Log.Contains("outside"));
        // At level 3 there is nothing left to buy. From the clamped level 1 the purchase stores 2,
        // counted from the level in play and not from the stored one: -7 becomes 2, not -6.
        if (expected < 3)
        {
            Assert.True(speed.m_Button!.Press());
            Assert.Equal(2, h.Prefs.GetInt(speed.LevelKey));
        }
    }

    /// <summary>Speed over five levels: what a player at level 4 bought with the full file.</summary>
    private const string FiveSpeedLevels = """
        { "upgradeData": [
            { "NeedMoney": 30, "Value": 4.0, "Coe": 3.0 },
            { "NeedMoney": 50, "Value": 5.0, "Coe": 3.5 },
            { "NeedMoney": 70, "Value": 6.0, "Coe": 4.0 },
            { "NeedMoney": 90, "Value": 7.0, "Coe": 4.5 },
            { "NeedMoney": 0, "Value": 8.0, "Coe": 5.0 } ] }
        """;

    /// <summary>
    /// Each row holds a label, the damaged table (null for none at all), the level the game then
    /// runs at, and part of the expected log line. The cut table is valid in itself but has three
    /// rows, so level 4 falls to 3; the other two leave no usable table and fall to 1.
    /// </summary>
    public static TheoryData<string, string?, int, string> DamagedSpeedTables => new()
    {
        { "a bad value", """{ "upgradeData": [ { "NeedMoney": 30, "Value": 4, "Coe": 0 } ] }""", 1, "Coe is 0" },
        { "cut short", UpgradeTables.Speed, 3, "stored level 4 is outside 1..3" },
        { "missing", null, 1, "not found" },
    };

    /// <summary>
    /// Plays two games over one save folder, first with the damaged table and then with a whole
    /// one, to show that clamping in the first never reaches the record.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedSpeedTables))]
    public void ADamagedTableCostsNoStoredLevelOnceTheFileIsRepaired(string _, string? damaged, int lockedAt, string logged)
    {
        string folder = Path.Combine(Path.GetTempPath(), "dd-upgrade-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            var first = new JsonPreferenceStore(folder, log);
            first.SetInt("Btn_SpeedMoveSpeed", 4);
            first.SetInt(NameCode.TotalMoney, 500);
            first.Save();

            var broken = new GameHarness(prefs: first, tables: UpgradeTables.With(speed: damaged));
            broken.Step();
            Assert.Equal(lockedAt, broken.Economy.SpeedUpgrade.m_Level);
            // The upper end is left off the second text because it varies: the table cut short
            // ends at 3, the others do not.
            broken.ExpectLog(logged).ExpectLog("stored level 4 is outside 1..");
            // Quitting and saving give the game its last chances to write the clamped level over
            // the stored 4.
            broken.Game.PrepareToQuit();
            first.Save();
            // Closed before a second store opens the same folder.
            first.Dispose();

            var second = new JsonPreferenceStore(folder, log);
            // Checked before the repaired game starts, so the 4 can only have come from the file.
            Assert.Equal(4, second.GetInt("Btn_SpeedMoveSpeed"));
            var repaired = new GameHarness(prefs: second, tables: UpgradeTables.With(speed: FiveSpeedLevels));
            repaired.Step();
            var speed = repaired.Economy.SpeedUpgrade;
            Assert.Equal(4, speed.m_Level);
            // The fourth of the five rows: speed 7, coefficient 4.5, and 90 for the step to level
            // 5.
            Assert.Equal((7f, 4.5f), (repaired.UpgradePanel.PlayerMaxMoveSpeed, repaired.UpgradePanel.PlayerMoveSpeedCoe));
            Assert.Equal("90", EconomyGame.Price(speed));
            second.Dispose();
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void StoredLevelsAreReadBackWithTheirPricesAndStats()
    {
        // A balance of 55 lies between the two second-step prices, 50 for speed and 60 for damage,
        // so one button is on and the other off.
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

        // Painting moves the game out of Ready: the upgrade cards give way to the fight button,
        // and refresh becomes usable.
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
        // Init puts back the Ready layout and GameStart the painting one, so the pair stands for a
        // new round without playing a fight.
        panel.Init();
        panel.GameStart();
        Assert.True(fight.Interactable);
    }

    [Fact]
    public void ShownButtonsPulseWhetherAffordableOrNotAndAHiddenButtonComesBackAtRest()
    {
        var h = EconomyGame.Start(balance: 35); // covers speed (30), not damage (40)
        var (speed, damage) = (h.Economy.SpeedUpgrade, h.Economy.DamageUpgrade);
        Assert.False(damage.m_Button!.Interactable);
        // Taken before time moves on, as the size to compare with later.
        var rest = speed.startScale;

        h.StepSeconds(0.3f);
        // Includes the damage button, which is switched off: pulsing does not depend on the
        // balance.
        foreach (var button in new Upgrade_Base[] { speed, damage })
            Assert.True(button.Transform.LocalScale.X > button.startScale.X + 0.02f, $"{button.Name} should be growing");

        h.StepSeconds(0.8f); // past the peak, on the way back
        Assert.True(speed.Transform.LocalScale.X < rest.X + UpgradePanel.PulseGrow);

        // GameStart hides the cards partway through a pulse and Init shows them again. Without a
        // reset they would come back at whatever size the pulse had reached.
        h.Economy.UpgradePanel.GameStart();
        h.Economy.UpgradePanel.Init();
        Assert.Equal(rest, speed.Transform.LocalScale);
        Assert.Equal(damage.startScale, damage.Transform.LocalScale);
        h.StepSeconds(0.3f);
        Assert.True(speed.Transform.LocalScale.X > rest.X, "showing the button again starts a new pulse");
    }

    [Fact]
    public void AnUpgradeButtonIsBoughtByATapOnScreen()
    {
        var h = EconomyGame.Start(balance: 45);
        // Goes through the screen position instead of calling Press, so it also fails if the
        // button cannot be reached by touch. The price of 40 leaves 5.
        h.Tap(GameHarness.Centre(h.Economy.DamageUpgrade));

        Assert.Equal((5, 2), (CoinManager.Coin, h.Economy.DamageUpgrade.m_Level));
        Assert.Equal("5", h.Economy.CoinCount.Content);
    }

    [Fact]
    public void ANextLevelRefreshReadsTheBalanceAgain()
    {
        var h = EconomyGame.Start(balance: 0);
        Assert.False(h.Economy.SpeedUpgrade.m_Button!.Interactable);

        // Covers both first prices, 30 and 40, so both buttons should come on.
        h.Economy.Wallet.UpdateMoney(45);
        h.Economy.UpgradePanel.Init();
        // Init is followed by InitShowUI on each card, which reads the level and balance again.
        foreach (var upgrade in h.Economy.UpgradePanel.Upgrades) upgrade.InitShowUI();

        Assert.True(h.Economy.SpeedUpgrade.m_Button.Interactable);
        Assert.True(h.Economy.DamageUpgrade.m_Button!.Interactable);
        // The cards have already been on show for a frame, so reading them again must not take a
        // size from mid-pulse as the resting one.
        Assert.Equal(new Vector3(1f), h.Economy.SpeedUpgrade.startScale);
    }
}
