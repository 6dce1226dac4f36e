using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;
using Xunit.Abstractions;

namespace DoodleDerby.Tests.Reliability;

/// <summary>
/// A headless player that plays level after level with random strokes, random purchases, random
/// drive holds and random restarts, and checks after every level that nothing leaked, nothing was
/// logged as an error, and the books balance. 200 levels here; set SOAK_LEVELS for a longer run
/// (for example SOAK_LEVELS=5000 dotnet test --filter Soak).
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void LevelAfterLevelNothingLeaksAndTheBooksBalance()
    {
        int levels = int.TryParse(Environment.GetEnvironmentVariable("SOAK_LEVELS"), out var n) && n > 0 ? n : 200;
        var prefs = new MemoryPreferenceStore();
        var h = new GameHarness(seed: 2026, prefs: prefs);
        var random = new Random(77);
        var restart = h.FindButton(DoodleDerby.Content.PanelsContent.RestartButtonName);
        var fightButton = h.FindButton(NameCode.Btn_Fight);
        var win = UIManager.GetPanel<NextLevelPanel>();
        var fail = UIManager.GetPanel<RestartPanel>();
        var start = UIManager.GetPanel<StartPanel>();
        var upgrades = UIManager.GetPanel<UpgradePanel>();
        var board = UIManager.GetPanel<DoodleDerby.Painting.BoardPanel>();
        long earned = 0, spent = 0, bonusEarned = 0;
        int wins = 0, losses = 0, restarts = 0, bonusWins = 0, objects = -1, made = -1;
        long memoryAtTen = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int Made() => LPoolManager.dic.Values.Sum(p => p.TotalMade);
        // What a won fight owes: the payout the panel drew and the bonus for the stars its painting earned.
        int BonusOwed() => LikenessBonus.ForStars(board.LastDoodle?.Stars ?? 0);
        Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

        h.Step(3);
        for (int level = 0; level < levels; level++)
        {
            // Buy what is affordable, now and then.
            foreach (var upgrade in upgrades.Upgrades)
            {
                var button = upgrade.GetComponent<Button>();
                if (button is null || !button.IsActiveAndEnabled || !button.Interactable || random.NextDouble() > 0.5) continue;
                int before = CoinManager.Coin, price = upgrade.needMoney;
                h.Click(button);
                Assert.Equal(before - price, CoinManager.Coin);
                spent += price;
            }

            // A few random strokes, then fight.
            for (int stroke = 0; stroke < 1 + random.Next(3); stroke++)
            {
                var from = h.BoardPoint((float)random.NextDouble(), (float)random.NextDouble());
                var to = h.BoardPoint((float)random.NextDouble(), (float)random.NextDouble());
                h.Drag(from, to, 3 + random.Next(6));
            }
            // Now and then a faithful copy of the model, which wins the likeness bonus.
            if (random.NextDouble() < 0.3) h.PaintPicture(h.Textures.GetTargetTex()!);
            h.Click(fightButton);

            bool restarted = false;
            for (int step = 0; step < 200 && !win.GameObject.ActiveInHierarchy && !fail.GameObject.ActiveInHierarchy; step++)
            {
                if (random.NextDouble() < 0.01)
                {
                    // A restart pressed after the fight was won settles the win first: its coins
                    // land and the next level starts. The books take what actually landed.
                    int coinsBefore = CoinManager.Coin, bonusOwed = BonusOwed();
                    int levelBefore = FuncManager.GetManager<LevelManager>().LevelNum;
                    h.Click(restart);
                    h.Step(5);
                    // Coins move only for a win already decided (one payout), and then the level moves on too.
                    int credited = CoinManager.Coin - coinsBefore;
                    if (FuncManager.GetManager<LevelManager>().LevelNum == levelBefore) Assert.Equal(0, credited);
                    else
                    {
                        // The payout drawn as the win settled, and the bonus once with it.
                        Assert.Equal(win.earnMoney + bonusOwed, credited);
                        bonusEarned += bonusOwed;
                        if (bonusOwed > 0) bonusWins++;
                    }
                    earned += credited;
                    restarted = true;
                    break;
                }
                var drive = random.NextDouble() < 0.85 ? start.AdvanceButton : start.RetreatButton;
                if (drive is not null && drive.GameObject.ActiveInHierarchy && start.AdvanceTrigger!.Triggers.Count > 0)
                {
                    h.PointerMove(Centre(drive));
                    h.PointerDown(Centre(drive));
                    h.StepSeconds(0.2f + (float)random.NextDouble());
                    h.PointerUp(Centre(drive));
                }
                h.StepSeconds(0.1f + (float)random.NextDouble() * 0.3f);
            }

            if (restarted) restarts++;
            else if (win.GameObject.ActiveInHierarchy)
            {
                wins++;
                // The books take the drawn payout and the bonus the painting's stars earned, each
                // once: the wallet must grow by exactly that when the coins have landed.
                int bonus = BonusOwed();
                Assert.Equal(bonus, win.likenessBonus);
                Assert.Equal(board.LastDoodle!.Stars, win.EarnedStars);
                int payout = win.earnMoney + bonus;
                if (bonus > 0) bonusWins++;
                var collect = win.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy);
                int levelBefore = FuncManager.GetManager<LevelManager>().LevelNum;
                int coinsBefore = CoinManager.Coin;
                h.Click(collect);
                h.TickUntil(() => FuncManager.GetManager<LevelManager>().LevelNum == levelBefore + 1, 10f, "the next level");
                Assert.Equal(payout, CoinManager.Coin - coinsBefore);
                earned += payout;
                bonusEarned += bonus;
            }
            else if (fail.GameObject.ActiveInHierarchy)
            {
                losses++;
                h.Click(fail.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy));
            }
            else
            {
                int coinsBefore = CoinManager.Coin, bonusOwed = BonusOwed();
                int levelBefore = FuncManager.GetManager<LevelManager>().LevelNum;
                h.Click(restart); // a fight that went on too long: the player gives up
                h.Step(5);
                int credited = CoinManager.Coin - coinsBefore;
                if (FuncManager.GetManager<LevelManager>().LevelNum == levelBefore) Assert.Equal(0, credited);
                else
                {
                    Assert.Equal(win.earnMoney + bonusOwed, credited);
                    bonusEarned += bonusOwed;
                    if (bonusOwed > 0) bonusWins++;
                }
                earned += credited;
                restarts++;
            }
            h.Step(5);

            Assert.True(h.Log.ErrorCount == 0, $"level {level}: {string.Join(" | ", h.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text))}");
            Assert.Equal(earned - spent, CoinManager.Coin);
            Assert.Equal(CoinManager.Coin, prefs.GetInt(NameCode.TotalMoney, DataStore.DefaultTotalMoney));
            Assert.Equal(FuncManager.GetManager<LevelManager>().LevelNum, prefs.GetInt(NameCode.LevelNum, 1));
            Assert.Equal(GameState.Ready, PlayerController.Instance!.gameState);
            if (level == 9)
            {
                objects = h.Scene.ObjectCount;
                made = Made();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memoryAtTen = GC.GetTotalMemory(forceFullCollection: true);
            }
            else if (level > 9)
            {
                Assert.Equal(objects, h.Scene.ObjectCount);
                Assert.Equal(made, Made());
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);
        // The outcome table comes first and holds nothing timed, so two runs of one build (or a build
        // before and after a refactor) can be compared line for line.
        output.WriteLine($"outcome | levels {levels} | won {wins} | with a likeness bonus {bonusWins} | lost {losses} | restarted {restarts} | " +
            $"coins earned {earned} (likeness bonus {bonusEarned}) | spent {spent} | balance {CoinManager.Coin} | reached level {FuncManager.GetManager<LevelManager>().LevelNum}");
        output.WriteLine($"{levels} levels in {clock.Elapsed.TotalSeconds:F1} s ({levels / clock.Elapsed.TotalSeconds:F1} levels/s): " +
            $"pool copies {Made()}, objects {h.Scene.ObjectCount}; " +
            $"managed memory at level 10 {memoryAtTen / 1024} KiB, at the end {memoryAtEnd / 1024} KiB");
        Assert.True(wins > 0 && losses + restarts > 0, "the soak should see both endings");
        Assert.True(bonusWins > 0, "the soak should collect some likeness bonuses");
        // A handful of megabytes of slack for caches; a leak of a few KiB per level would exceed it at 5000.
        Assert.True(memoryAtEnd - memoryAtTen < 8 * 1024 * 1024, $"managed memory grew from {memoryAtTen} to {memoryAtEnd}");
    }
}
