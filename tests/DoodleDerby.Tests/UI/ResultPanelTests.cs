using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Level;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class ResultPanelTests
{
    private static FlowRig Won(out int payout, float fightSeconds = 0f)
    {
        var rig = new FlowRig();
        rig.Step(2);
        rig.StartPlayByPainting();
        rig.Click(rig.FightButton);
        // Past the hand-over (2.3 s) and before the AI's first charge can land, then the fight
        // clock reads what the case asks for: the win stops it.
        rig.StepSeconds(2.4f);
        rig.Panels.Timer.minute = (int)(fightSeconds / 60f);
        rig.Panels.Timer.second = fightSeconds % 60f;
        rig.Fight.GameWin();
        rig.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        Assert.True(rig.Panels.WinPanel.GameObject.ActiveSelf);
        payout = rig.Panels.WinPanel.earnMoney;
        return rig;
    }

    /// <summary>Steps frame by frame until the whole payout has landed in the wallet.</summary>
    private static void StepUntilPaid(FlowRig rig, int payout)
    {
        for (int i = 0; i < 600 && rig.Wallet.coin < payout; i++) rig.Step();
        Assert.Equal(payout, rig.Wallet.coin);
    }

    public enum Leave { OnThePanel, CoinsInFlight, CoinsLanded, RestartButtonOnThePanel }

    [Theory]
    [InlineData(Leave.OnThePanel)]
    [InlineData(Leave.CoinsInFlight)]
    [InlineData(Leave.CoinsLanded)]
    [InlineData(Leave.RestartButtonOnThePanel)]
    public void AWinIsCreditedWhenTheGameQuitsOrThePanelIsLeft(Leave when)
    {
        var rig = Won(out int payout);
        switch (when)
        {
            case Leave.CoinsInFlight:
                rig.Click(rig.Panels.CollectButton);
                rig.StepSeconds(0.4f);
                break;
            case Leave.CoinsLanded:
                rig.Click(rig.Panels.CollectButton);
                StepUntilPaid(rig, payout); // the next level is due 0.65 s after the last coin
                Assert.Equal(payout, rig.Wallet.coin);
                Assert.Equal(1, rig.Level.LevelNum);
                break;
        }
        if (when == Leave.RestartButtonOnThePanel) rig.Click(rig.Panels.RestartButton);
        else rig.Game.OnApplicationQuit();

        Assert.Equal(payout, rig.Prefs.GetInt(NameCode.TotalMoney, 0));
        Assert.Equal(2, rig.Prefs.GetInt(NameCode.LevelNum, 0));
        Assert.False(rig.Panels.WinPanel.IsWinPending);
        // Nothing is credited twice when the flight or the delay would have ended later.
        rig.StepSeconds(3f);
        rig.Game.OnApplicationQuit();
        Assert.Equal(payout, rig.Wallet.coin);
        Assert.Equal(2, rig.Level.LevelNum);
        Assert.Equal(GameState.Ready, rig.Player.gameState);
        Assert.True(rig.Board.Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void CollectingFliesThePayoutOnceAndStartsTheNextLevelAfterTheCoins()
    {
        var rig = Won(out int payout);
        Assert.InRange(payout, NextLevelPanel.MinPayout, NextLevelPanel.MaxPayout);
        Assert.Equal(payout.ToString(), rig.Panels.PayoutLabel.Content);
        rig.Click(rig.Panels.CollectButton);
        Assert.False(rig.Panels.CollectButton.Interactable);
        rig.Click(rig.Panels.CollectButton);
        StepUntilPaid(rig, payout);
        Assert.Equal(1, rig.Level.LevelNum); // the coins are in, the 0.65 s have not passed
        rig.StepSeconds(0.7f);
        Assert.Equal(2, rig.Level.LevelNum);
        Assert.Equal(payout, rig.Wallet.coin);
        Assert.False(rig.Panels.WinPanel.GameObject.ActiveSelf);
        Assert.True(rig.Scene.FindComponents<AudioSource>(true).Single(s => s.Name == NameCode.SoundPaintBGM).IsPlaying);
        rig.Game.OnApplicationQuit(); // nothing pending: nothing more credited
        Assert.Equal(payout, rig.Wallet.coin);
        Assert.Equal(2, rig.Prefs.GetInt(NameCode.LevelNum, 0));
    }

    [Fact]
    public void EachShowingDrawsANewPayout()
    {
        var rig = Won(out _);
        var payouts = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            rig.Panels.WinPanel.Hide();
            rig.Panels.WinPanel.Show();
            Assert.InRange(rig.Panels.WinPanel.earnMoney, 30, 99);
            payouts.Add(rig.Panels.WinPanel.earnMoney);
        }
        Assert.True(payouts.Count > 10);
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(14f, 3)]
    [InlineData(20f, 2)]
    [InlineData(40f, 1)]
    public void StarsLightByHowFastTheFightWasWon(float fightSeconds, int stars)
    {
        var rig = Won(out _, fightSeconds);
        var row = rig.Panels.Stars;
        Assert.All(row.stars, s => Assert.Equal(Star.DimColor, s.Color));
        rig.StepSeconds(0.75f);
        Assert.Equal(Color.White, row.stars[0].Color);
        rig.StepSeconds(3 * Star.LightDelay);
        Assert.Equal(stars, row.stars.Count(s => s.Color == Color.White));
        // The earned ones show the gold picture at full size once their pop is over; the rest stay dim.
        Assert.Equal(stars, row.stars.Count(s => s.Sprite == DoodleDerby.Content.StarArt.Lit && s.Transform.LocalScale == System.Numerics.Vector3.One));
        Assert.Equal(3 - stars, row.stars.Count(s => s.Sprite == DoodleDerby.Content.StarArt.Dim));
        rig.Panels.WinPanel.Hide();
        Assert.All(row.stars, s => Assert.Equal(Star.DimColor, s.Color)); // hiding resets the row
        Assert.All(row.stars, s => Assert.Same(DoodleDerby.Content.StarArt.Dim, s.Sprite));
    }

    [Theory]
    [InlineData(15, 3)]
    [InlineData(16, 2)]
    [InlineData(30, 2)]
    [InlineData(31, 1)]
    public void TheStarRuleUsesWholeSecondsFromTheFightButton(int seconds, int stars) =>
        Assert.Equal(stars, new FlowRig().Panels.WinPanel.StarsFor(seconds));

    [Fact]
    public void TheFailPanelRestartsTheSameLevelWithThePaintingMusic()
    {
        var rig = new FlowRig();
        rig.Step(2);
        var picture = rig.Textures.CurrentTex;
        rig.StartPlayByPainting();
        rig.Click(rig.FightButton);
        rig.Fight.GameFailed();
        rig.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        Assert.True(rig.Panels.FailPanel.GameObject.ActiveSelf);
        rig.Click(rig.Panels.FailRestartButton);
        Assert.False(rig.Panels.FailPanel.GameObject.ActiveSelf);
        Assert.Equal(1, rig.Level.LevelNum);
        Assert.Same(picture, rig.Textures.CurrentTex);
        Assert.Equal(0, rig.Wallet.coin);
        Assert.True(rig.Scene.FindComponents<AudioSource>(true).Single(s => s.Name == NameCode.SoundPaintBGM).IsPlaying);
    }
}
