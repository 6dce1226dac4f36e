using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class ResultPanelTests
{
    private static GameHarness Won(out int payout, float fightSeconds = 0f, bool copyTheModel = false)
    {
        var h = new GameHarness();
        h.Step(2);
        h.StartPlayByPainting();
        if (copyTheModel) h.PaintPicture(h.Textures.GetTargetTex()!);
        h.Click(h.FightButton);
        // Past the hand-over (2.3 s) and before the AI's first charge can land, then the fight
        // clock reads what the case asks for: the win stops it.
        h.StepSeconds(2.4f);
        h.Panels.Timer.minute = (int)(fightSeconds / 60f);
        h.Panels.Timer.second = fightSeconds % 60f;
        h.Fight.GameWin();
        h.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        Assert.True(h.Panels.WinPanel.GameObject.ActiveSelf);
        payout = h.Panels.WinPanel.TotalPayout;
        return h;
    }

    /// <summary>Steps frame by frame until the whole payout has landed in the wallet.</summary>
    private static void StepUntilPaid(GameHarness h, int payout)
    {
        for (int i = 0; i < 600 && h.Wallet.coin < payout; i++) h.Step();
        Assert.Equal(payout, h.Wallet.coin);
    }

    public enum Leave { OnThePanel, CoinsInFlight, CoinsLanded, RestartButtonOnThePanel }

    [Theory]
    [InlineData(Leave.OnThePanel)]
    [InlineData(Leave.CoinsInFlight)]
    [InlineData(Leave.CoinsLanded)]
    [InlineData(Leave.RestartButtonOnThePanel)]
    public void AWinIsCreditedWhenTheGameQuitsOrThePanelIsLeft(Leave when)
    {
        var h = Won(out int payout);
        switch (when)
        {
            case Leave.CoinsInFlight:
                h.Click(h.Panels.CollectButton);
                h.StepSeconds(0.4f);
                break;
            case Leave.CoinsLanded:
                h.Click(h.Panels.CollectButton);
                StepUntilPaid(h, payout); // the next level is due 0.65 s after the last coin
                Assert.Equal(payout, h.Wallet.coin);
                Assert.Equal(1, h.Level.LevelNum);
                break;
        }
        if (when == Leave.RestartButtonOnThePanel) h.Click(h.Panels.RestartButton);
        else h.GameManager.OnApplicationQuit();

        Assert.Equal(payout, h.Prefs.GetInt(NameCode.TotalMoney, 0));
        Assert.Equal(2, h.Prefs.GetInt(NameCode.LevelNum, 0));
        Assert.False(h.Panels.WinPanel.IsWinPending);
        // Nothing is credited twice when the flight or the delay would have ended later.
        h.StepSeconds(3f);
        h.GameManager.OnApplicationQuit();
        Assert.Equal(payout, h.Wallet.coin);
        Assert.Equal(2, h.Level.LevelNum);
        Assert.Equal(GameState.Ready, h.Player.gameState);
        Assert.True(h.Board.Panel.GameObject.ActiveSelf);
    }

    /// <summary>Leave on the win panel itself rather than a moment after the fall.</summary>
    private const float OnThePanel = -1f;

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(1f, false)]
    [InlineData(2.5f, false)]
    [InlineData(OnThePanel, false)]
    [InlineData(0.1f, true)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    [InlineData(OnThePanel, true)]
    public void AWonFightCountsOnceHoweverSoonThePlayerLeaves(float secondsAfterFall, bool quit)
    {
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(prefs: prefs);
        h.StartFight("Car_01");
        int next = h.Level.LevelNum + 1;
        h.TickUntilDriving();
        GameHarness.PushOffTrack(h.Fight.AI!);
        h.TickUntil(() => h.Fight.IsDecided, 3f, "the AI's fall");
        var panel = h.Panels.WinPanel;
        if (secondsAfterFall == OnThePanel)
        {
            h.TickUntil(() => panel.GameObject.ActiveInHierarchy, 4f, "the win panel");
        }
        else
        {
            h.StepSeconds(secondsAfterFall);
            Assert.False(panel.GameObject.ActiveInHierarchy);
        }

        if (quit) h.Game.PrepareToQuit();
        else h.Restart();

        void OneWin()
        {
            Assert.Equal(next, h.Level.LevelNum);
            Assert.Equal(next, prefs.GetInt(NameCode.LevelNum, 0));
            Assert.InRange(panel.earnMoney, NextLevelPanel.MinPayout, NextLevelPanel.MaxPayout);
            // The model's own picture was fought with: its likeness bonus is part of the one payout.
            Assert.True(panel.likenessBonus > 0, "no likeness bonus for a copy of the model");
            Assert.Equal(panel.TotalPayout, h.Wallet.coin);
            Assert.Equal(h.Wallet.coin, prefs.GetInt(NameCode.TotalMoney, 0));
            Assert.False(panel.IsWinPending);
        }
        OneWin();
        // The closing that was cut short must not bring its panel up over the next level, and
        // nothing is credited again by a later quit.
        h.StepSeconds(4f);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        h.Game.PrepareToQuit();
        OneWin();
        Assert.Equal(GameState.Ready, h.Player.gameState);
        Assert.True(h.Board.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void CollectingFliesThePayoutOnceAndStartsTheNextLevelAfterTheCoins()
    {
        var h = Won(out int payout);
        Assert.InRange(payout, NextLevelPanel.MinPayout, NextLevelPanel.MaxPayout);
        Assert.Equal(payout.ToString(), h.Panels.PayoutLabel.Content);
        h.Click(h.Panels.CollectButton);
        Assert.False(h.Panels.CollectButton.Interactable);
        h.Click(h.Panels.CollectButton);
        StepUntilPaid(h, payout);
        Assert.Equal(1, h.Level.LevelNum); // the coins are in, the 0.65 s have not passed
        h.StepSeconds(0.7f);
        Assert.Equal(2, h.Level.LevelNum);
        Assert.Equal(payout, h.Wallet.coin);
        Assert.False(h.Panels.WinPanel.GameObject.ActiveSelf);
        Assert.True(h.Scene.FindComponents<AudioSource>(true).Single(s => s.Name == NameCode.SoundPaintBGM).IsPlaying);
        h.GameManager.OnApplicationQuit(); // nothing pending: nothing more credited
        Assert.Equal(payout, h.Wallet.coin);
        Assert.Equal(2, h.Prefs.GetInt(NameCode.LevelNum, 0));
    }

    [Fact]
    public void EachShowingDrawsANewPayout()
    {
        var h = Won(out _);
        var payouts = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            h.Panels.WinPanel.Hide();
            h.Panels.WinPanel.Show();
            Assert.InRange(h.Panels.WinPanel.earnMoney, 30, 99);
            payouts.Add(h.Panels.WinPanel.earnMoney);
        }
        Assert.True(payouts.Count > 10);
    }

    /// <summary>Every draw at the bottom or at the top of its range.</summary>
    private sealed class EdgeRandom(bool top) : Random
    {
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
        public override double NextDouble() => top ? 1.0 - 1e-9 : 0.0;
    }

    [Theory]
    [InlineData(false, 30)]
    [InlineData(true, 99)]
    public void ThePayoutCanBeEitherEndOfItsRange(bool top, int payout)
    {
        var h = Won(out _);
        h.Panels.WinPanel.Hide();
        h.Scene.Random.UseSource(new EdgeRandom(top));
        h.Panels.WinPanel.Show();
        Assert.Equal(payout, h.Panels.WinPanel.earnMoney);
        Assert.Equal(payout.ToString(), h.Panels.PayoutLabel.Content);
        h.Click(h.Panels.CollectButton);
        StepUntilPaid(h, payout);
    }

    [Theory]
    [InlineData(false, 0f, 0)] // a stroke across the board, however quick the win
    [InlineData(true, 40f, 3)] // a copy of the model's lines, however slow
    public void StarsLightForHowWellThePaintingCopiedTheModelNotForTheTime(bool copyTheModel, float fightSeconds, int stars)
    {
        var h = Won(out _, fightSeconds, copyTheModel);
        var row = h.Panels.Stars;
        Assert.Equal(stars, h.Panels.WinPanel.EarnedStars);
        Assert.Equal(stars, h.Board.Panel.LastDoodle!.Stars);
        Assert.All(row.stars, s => Assert.Equal(Star.DimColor, s.Color));
        // One by one, each right after its burst: the row's own display, not all at once.
        h.StepSeconds(0.75f);
        Assert.Equal(Math.Min(stars, 1), row.LitCount);
        h.StepSeconds(3 * Star.LightDelay);
        Assert.Equal(stars, row.LitCount);
        // The earned ones show the gold picture at full size once their pop is over; the rest stay dim.
        Assert.Equal(stars, row.stars.Count(s => s.Sprite == DoodleDerby.Content.StarArt.Lit && s.Transform.LocalScale == System.Numerics.Vector3.One));
        Assert.Equal(3 - stars, row.stars.Count(s => s.Sprite == DoodleDerby.Content.StarArt.Dim));
        // The payout stays the drawn one: lighting the stars does not draw it again.
        Assert.Equal(h.Panels.WinPanel.earnMoney.ToString(), h.Panels.PayoutLabel.Content);
        h.Panels.WinPanel.Hide();
        Assert.All(row.stars, s => Assert.Equal(Star.DimColor, s.Color)); // hiding resets the row
        Assert.All(row.stars, s => Assert.Same(DoodleDerby.Content.StarArt.Dim, s.Sprite));
    }

    [Fact]
    public void TheFailPanelRestartsTheSameLevelWithThePaintingMusic()
    {
        var h = new GameHarness();
        h.Step(2);
        var picture = h.Textures.CurrentTex;
        h.StartPlayByPainting();
        h.Click(h.FightButton);
        h.Fight.GameFailed();
        h.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        Assert.True(h.Panels.FailPanel.GameObject.ActiveSelf);
        h.Click(h.Panels.FailRestartButton);
        Assert.False(h.Panels.FailPanel.GameObject.ActiveSelf);
        Assert.Equal(1, h.Level.LevelNum);
        Assert.Same(picture, h.Textures.CurrentTex);
        Assert.Equal(0, h.Wallet.coin);
        Assert.True(h.Scene.FindComponents<AudioSource>(true).Single(s => s.Name == NameCode.SoundPaintBGM).IsPlaying);
    }
}
