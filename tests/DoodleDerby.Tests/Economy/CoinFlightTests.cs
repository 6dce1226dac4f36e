/*
 * Checks the coin payout from curve to balance: the Bezier sampling, the shower of flying coins,
 * and the wallet that credits, shows and stores the money. Most tests start the game through
 * EconomyGame.Start, which stores a balance first and runs one frame, then launch coins and step
 * the clock to the moment of interest. Landings reach the tests through the panel's onReceivedCoin
 * or the caller's callback, and results are compared with the balance, the counter text and the
 * preference store.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Economy;

public class BezierTests
{
    private static readonly Vector3 A = new(0f, 0f, 0f);
    /// <summary>
    /// C is the control point and B the end, so the curve calls below take their points in the
    /// order A, C, B.
    /// </summary>
    private static readonly Vector3 C = new(10f, 20f, 0f);
    private static readonly Vector3 B = new(30f, 0f, 5f);

    /// <summary>
    /// The weights are (1-t)², 2t(1-t) and t². At t = 0.25 they are 0.5625, 0.375 and 0.0625, so x
    /// = 0.375·10 + 0.0625·30 = 5.625 and y = 0.375·20 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.5f, 12.5f, 10f, 1.25f)]   // 0.25·A + 0.5·C + 0.25·B
    [InlineData(0.25f, 5.625f, 7.5f, 0.3125f)]
    [InlineData(1f, 30f, 0f, 5f)]
    public void TheQuadraticCurveWeighsStartControlAndEnd(float t, float x, float y, float z)
    {
        var p = CoinTween.GetBezierPos(t, A, C, B);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void SampledPathsLeaveOutTheStartAndEndOnTheEnd()
    {
        // Sample i lies at t = i/15 for i from 1 to 15 and is stored at index i - 1. That leaves
        // out t = 0, the start, and puts t = 1, the end, last.
        var path = Bezier.Bezier2Path(A, C, B);
        Assert.Equal(15, path.Count);
        Assert.Equal(B, path[^1]);
        Assert.DoesNotContain(A, path);
        for (int i = 1; i <= 15; i++)
            Assert.True(Vector3.Distance(CoinTween.GetBezierPos(i / 15f, A, C, B), path[i - 1]) < 1e-4f);

        var c2 = new Vector3(20f, -10f, 0f);
        var cubic = Bezier.Bezier3Path(A, C, c2, B);
        Assert.Equal(15, cubic.Count);
        // The cubic's last point is compared within a tolerance, while the quadratic's must equal
        // B exactly.
        Assert.True(Vector3.Distance(B, cubic[^1]) < 1e-4f);
        // At t = 1/2 the cubic is (A + 3·C1 + 3·C2 + B) / 8.
        var mid = Bezier.Bezier3(A, C, c2, B, 0.5f);
        // With these points the middle is (15, 3.75, 0.625); for x that is (0 + 30 + 60 + 30) / 8.
        Assert.True(Vector3.Distance((A + 3f * C + 3f * c2 + B) / 8f, mid) < 1e-4f);
    }
}

public class CoinShowerTests
{
    /// <summary>
    /// CallbackRanBefore notes whether the caller's callback had already run when this coin landed.
    /// </summary>
    private sealed record Landing(int Amount, float Time, bool CallbackRanBefore);

    /// <summary>
    /// Launches a payout and records each landing. The listener is attached before ShowCoins so
    /// that no landing is missed, and the callback time is returned as a function because it is
    /// still null when this method returns.
    /// </summary>
    private static (GameHarness h, List<Landing> landings, Func<float?> callbackTime) Shower(int payout)
    {
        var h = EconomyGame.Start();
        var landings = new List<Landing>();
        float? doneAt = null;
        h.Economy.CoinPanel.onReceivedCoin += amount => landings.Add(new Landing(amount, h.Scene.Clock.Time, doneAt is not null));
        h.Economy.Wallet.ShowCoins(payout, () => doneAt = h.Scene.Clock.Time);
        return (h, landings, () => doneAt);
    }

    /// <summary>
    /// The share is payout / 30 rounded down and the last coin takes payout - 29 × share. For 99
    /// that is 3 and 99 - 87 = 12; for 7 it is 0 and 7.
    /// </summary>
    [Theory]
    [InlineData(45, 1, 16)]
    [InlineData(7, 0, 7)]
    [InlineData(0, 0, 0)]
    [InlineData(30, 1, 1)]
    [InlineData(31, 1, 2)]
    [InlineData(59, 1, 30)]
    [InlineData(99, 3, 12)]
    public void ThePayoutIsSplitExactlyAndTheFirstCoinLandsLastWithTheRemainder(int payout, int share, int last)
    {
        var (h, landings, doneAt) = Shower(payout);
        h.StepSeconds(1.2f);

        // All thirty coins fly even for a payout of 0 or 7, so the caller still gets its callback
        // when there is little or nothing to pay.
        Assert.Equal(30, landings.Count);
        Assert.Equal(payout, landings.Sum(l => l.Amount));
        Assert.All(landings.Take(29), l => Assert.Equal(share, l.Amount));
        Assert.Equal(last, landings[^1].Amount);
        // The caller hears of the end right after the remainder, about a second after the launch.
        Assert.False(landings[^1].CallbackRanBefore);
        Assert.Equal(landings[^1].Time, doneAt());
        Assert.InRange(doneAt()!.Value, 0.95f, 1.1f);
        // Pairs each landing with the next one to show that times never go backwards; several
        // coins may land in the same frame.
        Assert.True(landings.Zip(landings.Skip(1)).All(p => p.First.Time <= p.Second.Time));
    }

    [Theory]
    [InlineData(0, 45)]
    [InlineData(120, 99)]
    [InlineData(5, 30)]
    public void WhenAllCoinsHaveLandedTheBalanceIsTheOldOnePlusThePayout(int before, int payout)
    {
        var h = EconomyGame.Start(balance: before);
        bool done = false;
        h.Economy.Wallet.ShowCoins(payout, () =>
        {
            done = true;
            Assert.Equal(before + payout, CoinManager.Coin); // already credited when the caller hears
        });
        h.StepSeconds(0.5f);
        // How many coins are in after half a second is left open, so any balance between the old
        // and the final one passes.
        Assert.InRange(CoinManager.Coin, before, before + payout); // credited as the coins land
        h.StepSeconds(0.7f);

        Assert.True(done);
        Assert.Equal(before + payout, CoinManager.Coin);
        Assert.Equal((before + payout).ToString(), h.Economy.CoinCount.Content);
        Assert.Equal(before + payout, h.Prefs.GetInt(NameCode.TotalMoney));
    }

    [Fact]
    public void CoinsFollowAMovingTargetAndAreFreedAfterTheirFade()
    {
        var h = EconomyGame.Start();
        var panel = h.Economy.CoinPanel;
        int made = panel.coinTweens.Count;
        h.Economy.Wallet.ShowCoins(30, null);
        h.StepSeconds(0.2f);
        Assert.Equal(30, panel.FlyingCount);

        // A second shower in mid-air takes only free coins and copies the rest.
        h.Economy.Wallet.ShowCoins(30, null);
        // The sum fits a panel that starts with thirty coins: the first shower takes them all, so
        // the second finds none free and copies thirty.
        Assert.Equal(made + 30, panel.coinTweens.Count);

        // Long enough for both the flights and the fades to end; only then are the coins inactive
        // and free to be taken again.
        h.StepSeconds(1.6f);
        Assert.Equal(60, CoinManager.Coin);
        Assert.All(panel.coinTweens, c => Assert.False(c.GameObject.ActiveSelf));

        // Once every coin is free again a shower copies nothing.
        h.Economy.Wallet.ShowCoins(30, null);
        Assert.Equal(made + 30, panel.coinTweens.Count);
    }

    [Fact]
    public void AFlyingCoinHeadsForTheTargetWhereverItHasMoved()
    {
        var h = EconomyGame.Start();
        var panel = h.Economy.CoinPanel;
        var target = h.Scene.CreateObject("Target");
        target.Transform.Position = new Vector3(300f, 200f, 0f);
        var coin = panel.ShowSingleCoin(Vector3.Zero, target, 1, 0, 1f, null, 1f)!;
        h.StepSeconds(0.5f);
        target.Transform.Position = new Vector3(-300f, 200f, 0f);
        h.Step(1);
        // Read before the step whose result is checked, because the coin places itself with the
        // progress it had when that frame began.
        float t = coin.tweenTimer / coin.tweenDuration;
        h.Step(1);
        // Control type 0 has no random offset, so asking for it again gives the same point the
        // coin was launched with.
        var expected = CoinTween.GetBezierPos(t, Vector3.Zero, panel.GetBezierPosByType(0), target.Transform.Position);
        Assert.True(Vector3.Distance(expected, coin.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void ControlPointsSpreadByTypeAroundTheBasePoint()
    {
        var h = EconomyGame.Start();
        var panel = h.Economy.CoinPanel;
        var p = panel.bezierControlPoint!.Transform.Position;
        Assert.Equal(p, panel.GetBezierPosByType(0));
        // Type 9, like type 0, gives the base point without any spread.
        Assert.Equal(p, panel.GetBezierPosByType(9));
        var dys = new HashSet<float>();
        // The offsets are random, so many draws are taken to make both heights, -100 and -200,
        // turn up.
        for (int i = 0; i < 200; i++)
        {
            var q = panel.GetBezierPosByType(1);
            Assert.InRange(q.X - p.X, -150f, 150f);
            dys.Add(MathF.Round(q.Y - p.Y));
            Assert.Equal(p.Z, q.Z);
        }
        Assert.Equal(new HashSet<float> { -100f, -200f }, dys);
        // Offsets are rounded to whole hundreds before counting, so small float errors cannot add
        // extra values; 400 draws give all twelve a chance to appear.
        var dx3 = Enumerable.Range(0, 400).Select(_ => MathF.Round((panel.GetBezierPosByType(3).X - p.X) / 100f)).ToHashSet();
        Assert.Equal(12, dx3.Count);
    }

    [Fact]
    public void ASingleCoinCreditsOneOnArrivalAfterHalfASecond()
    {
        var h = EconomyGame.Start(balance: 10);
        float? arrived = null;
        h.Economy.Wallet.ShowSingleCoin(() => arrived = h.Scene.Clock.Time);
        // The checks at 0.45 s and 0.55 s bracket the arrival at half a second.
        h.StepSeconds(0.45f);
        Assert.Null(arrived);
        h.StepSeconds(0.1f);
        Assert.NotNull(arrived);
        Assert.Equal(11, CoinManager.Coin);
    }

    [Fact]
    public void LeavingThePayoutEarlyCreditsEveryCoinStillInTheAir()
    {
        var h = EconomyGame.Start(balance: 3);
        bool done = false;
        int creditsAfterDone = 0;
        h.Economy.CoinPanel.onReceivedCoin += _ => { if (done) creditsAfterDone++; };
        h.Economy.Wallet.ShowCoins(77, () => done = true);
        h.StepSeconds(0.4f); // the fastest coins are in, the slowest still fly

        // Lands the remaining coins at once. 77 splits into 29 coins of 2 and a last one of 19,
        // and the balance goes from 3 to 80 without waiting for the flights.
        h.Economy.Wallet.CreditCoinsInFlight();

        Assert.True(done);
        Assert.Equal(0, creditsAfterDone); // the remainder and the action still come last
        Assert.Equal(80, CoinManager.Coin);
        Assert.Equal(0, h.Economy.CoinPanel.FlyingCount);
        h.StepSeconds(1f);
        Assert.Equal(80, CoinManager.Coin); // nothing is credited twice
    }
}

public class CoinWalletTests
{
    [Fact]
    public void WithNothingStoredTheCounterShowsZero()
    {
        var h = EconomyGame.Start();
        Assert.Equal(0, CoinManager.Coin);
        Assert.Equal("0", h.Economy.CoinCount.Content);
    }

    [Theory]
    [InlineData(10, 0, "10")]
    [InlineData(10, 25, "35")]
    [InlineData(10, -10, "0")]
    [InlineData(10, -25, "-15")]
    public void EveryChangeIsShownAndStoredAlike(int start, int change, string shown)
    {
        var h = EconomyGame.Start(balance: start);
        Assert.Equal(start.ToString(), h.Economy.CoinCount.Content);
        h.Economy.Wallet.UpdateMoney(change);
        Assert.Equal(shown, h.Economy.CoinCount.Content);
        Assert.Equal(start + change, CoinManager.Coin);
        Assert.Equal(start + change, h.Prefs.GetInt(NameCode.TotalMoney));
    }

    [Theory]
    [InlineData(-500)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void ANegativeStoredBalanceStartsAtZeroWithALogLine(int stored)
    {
        var h = EconomyGame.Start(balance: stored);
        Assert.Equal(0, CoinManager.Coin);
        Assert.Equal("0", h.Economy.CoinCount.Content);
        h.ExpectLog($"stored balance {stored} is below 0");
        // Exactly one warning, so the reset is reported once and not by each reader of the
        // balance.
        Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"stored balance {stored} is below 0"));
        // Nothing can be bought on the debt, and the next change stores a sane balance.
        Assert.False(h.Economy.SpeedUpgrade.m_Button!.Interactable);
        // Counting starts from the corrected 0, so the store receives 35 and not the old debt plus
        // 35.
        h.Economy.Wallet.UpdateMoney(35);
        Assert.Equal(35, h.Prefs.GetInt(NameCode.TotalMoney));
    }

    [Fact]
    public void ABalanceThatWouldOverflowStopsAtTheLimitWithALogLine()
    {
        var h = EconomyGame.Start(balance: int.MaxValue - 5);
        // Plain int addition would wrap round to a negative balance here; the wallet stops at
        // int.MaxValue instead.
        h.Economy.Wallet.UpdateMoney(99);
        Assert.Equal(int.MaxValue, CoinManager.Coin);
        h.ExpectLog("does not fit");
    }

    [Fact]
    public void APunchWhileOneRunsIsDroppedAndTheIconEndsAtRest()
    {
        var h = EconomyGame.Start();
        var icon = h.Economy.CoinIcon.Transform;
        var rest = h.Economy.Wallet.startScale_MoneyIcon;
        h.Economy.Wallet.MoneyIconChangeScale();
        // The punch grows for 0.15 s, to 0.3 more in x and 0.4 more in y, and then shrinks back.
        h.StepSeconds(0.15f);
        var peak = icon.LocalScale;
        Assert.Equal(rest.X + 0.3f, peak.X, 2);
        Assert.Equal(rest.Y + 0.4f, peak.Y, 2);

        h.Step(1);
        h.Economy.Wallet.MoneyIconChangeScale(); // while shrinking: ignored
        // Enough to finish the first punch only. Had the second call restarted the growth, the
        // icon would be near its peak here and not at rest.
        h.StepSeconds(0.15f);
        Assert.Equal(rest, icon.LocalScale);
        Assert.False(h.Scene.Tweens().IsTweening(icon));
    }

    [Fact]
    public void PickUpCoinsComeFromTheShippedPoolFlyToTheCounterAndCreditTheirPriceOneByOne()
    {
        var h = EconomyGame.Start(balance: 1);
        var scene = h.Scene;
        var pool = LPoolManager.GetPool(NameCode.PoolUIMoney);
        int made = pool.TotalMade;
        var source = scene.CreateObject("Chest");

        var times = new List<float>();
        var seen = new HashSet<SceneObject>();
        int before = CoinManager.Coin;
        // PickMoney is a routine, so a component in the scene has to run it.
        var host = scene.CreateObject("Host").AddComponent<RoutineHost>();
        host.StartRoutine(h.Economy.Wallet.PickMoney(source, 3, true, 5));
        // Checked with no step in between: the routine runs up to its first wait inside
        // StartRoutine, and the source is already scaled to zero by then.
        Assert.Equal(Vector3.Zero, source.Transform.LocalScale);
        for (int i = 0; i < 90; i++)
        {
            // Comparing the balance before and after each frame gives the time of each credit, as
            // long as no two coins land in one frame.
            int coins = CoinManager.Coin;
            h.Step();
            foreach (var coin in pool.queue)
            {
                // The queue also lists coins that are out, so the active ones are those in flight.
                if (!coin.ActiveSelf) continue;
                seen.Add(coin);
                // A coin in the air is a visible sprite of the interface, drawn on the interface root.
                Assert.Equal(NameCode.LayerUI, coin.Layer);
                Assert.Same(UIManager.Instance!.GameObject, coin.Parent);
                Assert.NotNull(coin.GetComponent<Image>());
            }
            if (CoinManager.Coin != coins) times.Add(scene.Clock.Time);
        }

        // Three coins at a price of 5 each add 15.
        Assert.Equal(before + 15, CoinManager.Coin);
        Assert.Equal(3, times.Count);
        Assert.Equal(0.55f, times[0], 1);
        // The first and third credits are about 0.34 s apart, so the coins arrive one after
        // another and not together.
        Assert.Equal(0.89f, times[2], 1);
        Assert.Equal(3, seen.Count);
        Assert.All(pool.queue, o => Assert.False(o.ActiveSelf));

        // A second burst takes the same coins back: landing gave them to the pool again.
        host.StartRoutine(h.Economy.Wallet.PickMoreMoney(source, 4, 2));
        h.StepSeconds(1f);
        Assert.Equal(before + 15 + 8, CoinManager.Coin);
        // The total is unchanged after both bursts, so the coins came from the pool's existing
        // stock and none had to be made.
        Assert.Equal(made, pool.TotalMade);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>
    /// An empty component that only gives the test something to start routines on.
    /// </summary>
    private sealed class RoutineHost : Component { }
}
