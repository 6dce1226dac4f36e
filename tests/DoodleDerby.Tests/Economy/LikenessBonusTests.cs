/*
 * Follows the likeness bonus from the number of stars, through the win panel, to the wallet and
 * the saved balance. WonWith drives one whole game to a won fight and returns it with the win
 * panel still up, so each test decides what to check and how to leave. The painting is passed in
 * as a delegate, which lets a perfect copy and a random scribble take the same route. The tests
 * that leave the panel compare the credited sum with what the panel owed, since coins in flight,
 * quitting and restarting could each lose the payout or pay it twice.
 */
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Economy;

/// <summary>A close copy of the model pays a bonus on top of the drawn payout, credited once with it.</summary>
public class LikenessBonusTests
{
    /// <summary>
    /// The last two rows lie outside the range of stars: -1 pays nothing and 7 pays no more than 3
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, LikenessBonus.PerStar)]
    [InlineData(2, 2 * LikenessBonus.PerStar)]
    [InlineData(3, LikenessBonus.MaxBonus)]
    [InlineData(-1, 0)]
    [InlineData(7, LikenessBonus.MaxBonus)]
    public void TheBonusGrowsWithTheStars(int stars, int bonus) => Assert.Equal(bonus, LikenessBonus.ForStars(stars));

    [Fact]
    public void ACarefulCopyEarnsAboutAsMuchAgainAsTheAveragePayout()
    {
        // Dividing by 2f keeps the half when the two payouts add up to an odd number.
        float averagePayout = (NextLevelPanel.MinPayout + NextLevelPanel.MaxPayout) / 2f;
        // The bonus may stray a fifth from the average: an average of 50 would allow 40 to 60.
        // Changing the payout range without the bonus can therefore fail here.
        Assert.InRange(LikenessBonus.MaxBonus, averagePayout * 0.8f, averagePayout * 1.2f);
    }

    /// <summary>The fight won with <paramref name="paint"/> on the board; the win panel is up.</summary>
    private static GameHarness WonWith(Action<GameHarness> paint, int level = 1, int seed = 1234)
    {
        var prefs = new MemoryPreferenceStore();
        // The level is on record before the harness is built, so the game starts on it.
        prefs.SetInt(NameCode.LevelNum, level);
        var h = new GameHarness(seed: seed, prefs: prefs);
        h.Step(3);
        paint(h);
        h.Click(h.FightButton);
        h.StepSeconds(2.4f);
        // The result is imposed rather than fought out, so a scribble wins as surely as a copy and
        // only the likeness differs.
        h.DecideFight(playerWins: true);
        return h;
    }

    /// <summary>A touch starts play; then the board holds the model's own match picture.</summary>
    private static void CopyTheModel(GameHarness h)
    {
        h.Tap(h.BoardPoint(0.5f, 0.5f));
        h.PaintPicture(h.Textures.GetTargetTex()!);
    }

    public static TheoryData<int, int> Scribbles()
    {
        // Takes each fourth level, starting 1, 5, 9, with three seeds apiece.
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= PictureCatalogue.CarrierNames.Count; level += 4)
            for (int seed = 0; seed < 3; seed++) data.Add(level, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scribbles))]
    public void AScribbleEarnsNothingAndThePanelSaysWhatWouldHave(int level, int seed)
    {
        // A fixed number per case lets a failure be replayed: seed 2 on level 5 gives 67. The
        // levels are 4 apart, so no two cases share a number.
        var random = new Random(seed * 31 + level);
        var h = WonWith(h =>
        {
            // The limit is drawn anew at each check, giving one to four strokes: stroke 0 passes
            // whatever is drawn, and a fifth cannot, as the limit is 4 at most. These draws share
            // the sequence with the coordinates, so reordering them changes the scribbles.
            for (int stroke = 0; stroke < 1 + random.Next(4); stroke++)
                h.Drag(h.BoardPoint((float)random.NextDouble(), (float)random.NextDouble()),
                    h.BoardPoint((float)random.NextDouble(), (float)random.NextDouble()), 4);
        }, level);
        var win = h.Panels.WinPanel;
        Assert.Equal(0, win.likenessBonus);
        Assert.Equal(win.earnMoney, win.TotalPayout);
        Assert.Equal(0, win.EarnedStars);
        Assert.Equal(NextLevelPanel.NoBonusLine, win.likenessBonusText!.Content);
    }

    [Fact]
    public void ACloseCopyShowsItsBonusOnItsOwnLineAndFliesItWithTheCoins()
    {
        var h = WonWith(CopyTheModel);
        var win = h.Panels.WinPanel;
        Assert.Equal(3, win.EarnedStars);
        Assert.Equal(LikenessBonus.MaxBonus, win.likenessBonus);
        Assert.Equal($"Likeness bonus +{LikenessBonus.MaxBonus}", win.likenessBonusText!.Content);
        // The payout label keeps the drawn payout alone; the bonus is the line under it.
        Assert.Equal(win.earnMoney.ToString(), h.Panels.PayoutLabel.Content);
        Assert.InRange(win.earnMoney, NextLevelPanel.MinPayout, NextLevelPanel.MaxPayout);

        int landings = 0, credited = 0;
        // Listening starts before the press, so no landing is missed.
        h.Economy.CoinPanel.onReceivedCoin += n => { landings++; credited += n; };
        h.Click(h.Panels.CollectButton);
        h.Click(h.Panels.CollectButton); // a second press flies nothing more
        h.TickUntil(() => h.Level.LevelNum == 2, 5f, "the next level");
        Assert.Equal(win.earnMoney + LikenessBonus.MaxBonus, credited);
        Assert.Equal(credited, h.Wallet.coin);
        Assert.Equal(30, landings); // one shower: the bonus rides with the coins, not after them
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Leave { Collect, QuitOnThePanel, QuitWhileCoinsFly, RestartOnThePanel, RestartWhileCoinsFly }

    [Theory]
    [InlineData(Leave.Collect)]
    [InlineData(Leave.QuitOnThePanel)]
    [InlineData(Leave.QuitWhileCoinsFly)]
    [InlineData(Leave.RestartOnThePanel)]
    [InlineData(Leave.RestartWhileCoinsFly)]
    public void TheBonusIsCreditedExactlyOnceHoweverTheWinIsLeft(Leave how)
    {
        var h = WonWith(CopyTheModel);
        // Read while the panel is still up, before any way of leaving can change it.
        int owed = h.Panels.WinPanel.TotalPayout;
        Assert.Equal(h.Panels.WinPanel.earnMoney + LikenessBonus.MaxBonus, owed);
        if (how is Leave.Collect or Leave.QuitWhileCoinsFly or Leave.RestartWhileCoinsFly)
        {
            h.Click(h.Panels.CollectButton);
            // Stops 0.4 seconds into the shower, so quitting or restarting has to settle coins
            // that have not landed.
            if (how != Leave.Collect) h.StepSeconds(0.4f);
        }
        if (how is Leave.QuitOnThePanel or Leave.QuitWhileCoinsFly) h.Game.PrepareToQuit();
        if (how is Leave.RestartOnThePanel or Leave.RestartWhileCoinsFly) h.Click(h.Panels.RestartButton);
        // Long enough for stray coins to land, so a payout credited on leaving and again on
        // landing would show in the balance.
        h.StepSeconds(4f);
        h.Game.PrepareToQuit(); // nothing is pending any more: nothing more is credited
        Assert.Equal(owed, h.Wallet.coin);
        Assert.Equal(owed, h.Prefs.GetInt(NameCode.TotalMoney, 0));
        // The win counts in all five cases: even the restart button leads on to level 2.
        Assert.Equal(2, h.Level.LevelNum);
        Assert.Equal(0, h.Log.ErrorCount);
    }
}
