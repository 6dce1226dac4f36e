using DoodleDerby.Championship;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests;

/// <summary>One championship run as a scripted player played it: the round it ended in (the last one for a title), and whether it took the title.</summary>
public readonly record struct RunResult(int RoundReached, bool Title, int Rounds);

/// <summary>
/// Plays championship runs of the shipped scene with scripted players, through the buttons a
/// player would press: the championship's button on the painting screen, each card's button, the
/// painting and the fight as <see cref="FightRunner"/> plays them. For tests and the balance report.
/// </summary>
public static class ChampionshipRunner
{
    public static IReadOnlyList<(string Name, Func<int, FightDriver> Make)> Drivers { get; } =
    [
        ("hold", _ => new HoldDriver()),
        ("tap", _ => new PressAgainDriver()),
        ("timed tap", _ => new PressAgainDriver(waitForRival: true)),
    ];

    /// <summary>A save at campaign level <paramref name="level"/> with the two upgrades bought up to the levels given, the tutorials done.</summary>
    public static GameHarness NewGame(int seed, int speedLevel = 1, int damageLevel = 1, int level = ChampionshipProgress.UnlockLevel, int coins = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.LevelNum, level);
        prefs.SetInt(NameCode.TotalMoney, coins);
        prefs.SetInt(NameCode.Btn_Speed + NameCode.MoveSpeed, speedLevel);
        prefs.SetInt(NameCode.Btn_Attack + NameCode.Damage, damageLevel);
        prefs.SetInt(DoodleDerby.UI.GuideBuilder.GuideName, 1);
        prefs.SetInt(DoodleDerby.UI.FightHintBuilder.GuideName, 1);
        return new GameHarness(seed: seed, prefs: prefs);
    }

    public static ChampionshipFlow Flow(GameHarness h) => h.Get<ChampionshipFlow>();

    public static ChampionshipPanel Card(GameHarness h) => h.Get<ChampionshipPanel>();

    /// <summary>The championship's button on the painting screen, clicked once it shows; the first card comes up.</summary>
    public static void Open(GameHarness h)
    {
        var entry = h.FindButton(DoodleDerby.Content.ChampionshipContent.EntryButtonName);
        h.TickUntil(() => entry.GameObject.ActiveInHierarchy && h.TakesPress(entry), 5f, "the championship's button");
        h.Click(entry);
        h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 2f, "the first rival's card");
    }

    /// <summary>The card's main button, clicked (paint, collect, back), once it takes a press.</summary>
    public static void PressCard(GameHarness h)
    {
        var button = Card(h).primaryButton!;
        h.TickUntil(() => button.Interactable && h.TakesPress(button), 3f, "the card's button");
        h.Click(button);
    }

    /// <summary>
    /// From a rival's card: paints the round's model, fights it with <paramref name="driver"/>,
    /// and steps until the next card is up (round won, out, or the title).
    /// </summary>
    public static FightResult PlayRound(GameHarness h, FightDriver driver, float timeout = FightRunner.DefaultTimeout)
    {
        if (Card(h).Card != ChampionshipCard.Intro) throw new InvalidOperationException("A round starts from its rival's card.");
        PressCard(h);
        var result = FightRunner.Play(h, driver, timeout: timeout);
        if (result.Outcome != FightOutcome.Undecided)
            h.TickUntil(() => Card(h).Card is ChampionshipCard.RoundWon or ChampionshipCard.Out or ChampionshipCard.Champion, 5f, "the round's card");
        return result;
    }

    /// <summary>One whole run: every round until one is lost (or undecided, counted lost) or the title is won.</summary>
    public static RunResult PlayRun(int seed, Func<int, FightDriver> make, int speed, int damage, float timeout = FightRunner.DefaultTimeout,
        IReadOnlyList<Rival>? rivals = null)
    {
        var h = NewGame(seed, speed, damage);
        if (rivals is not null) Flow(h).rivals = rivals;
        Open(h);
        var flow = Flow(h);
        var run = flow.Run!;
        while (true)
        {
            var result = PlayRound(h, make(seed), timeout);
            if (result.Outcome != FightOutcome.Won)
                return new RunResult(run.Round, false, run.Rounds);
            if (run.Outcome == RunOutcome.Champion) return new RunResult(run.Rounds, true, run.Rounds);
            PressCard(h);
            h.TickUntil(() => Card(h).Card == ChampionshipCard.Intro, 5f, "the next rival's card");
        }
    }

    public static IReadOnlyList<RunResult> Measure(Func<int, FightDriver> make, IReadOnlyList<int> seeds, int speed, int damage, bool parallel = true)
    {
        var results = new RunResult[seeds.Count];
        if (parallel) Parallel.For(0, seeds.Count, i => results[i] = PlayRun(seeds[i], make, speed, damage));
        else for (int i = 0; i < seeds.Count; i++) results[i] = PlayRun(seeds[i], make, speed, damage);
        return results;
    }

    /// <summary>Each rival on its own, as a ladder of one: the share of fights won against it.</summary>
    public static double[] RoundShares(Func<int, FightDriver> make, IReadOnlyList<int> seeds, int speed, int damage)
    {
        var rivals = ChampionshipRoster.Rivals;
        var shares = new double[rivals.Count];
        for (int r = 0; r < rivals.Count; r++)
        {
            var one = new[] { rivals[r] };
            int won = 0;
            Parallel.For(0, seeds.Count, i =>
            {
                if (PlayRun(seeds[i] * 31 + r, make, speed, damage, rivals: one).Title) Interlocked.Increment(ref won);
            });
            shares[r] = won / (double)seeds.Count;
        }
        return shares;
    }

    /// <summary>The median of the rounds reached (the lower middle one for an even count).</summary>
    public static int MedianRound(IReadOnlyList<RunResult> runs)
    {
        var sorted = runs.Select(r => r.RoundReached).OrderBy(x => x).ToArray();
        return sorted[(sorted.Length - 1) / 2];
    }

    /// <summary>The report's line for one player and upgrade pair.</summary>
    public static string Line(string driver, int speed, int damage, IReadOnlyList<RunResult> runs) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"championship {driver} {speed}/{damage} median-round {MedianRound(runs)} of {runs[0].Rounds} won {100.0 * runs.Count(r => r.Title) / runs.Count:0}%");
}
