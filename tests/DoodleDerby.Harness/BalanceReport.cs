using System.Globalization;
using System.Text;

namespace DoodleDerby.Tests;

/// <summary>What one scripted player did over a set of seeded fights at one pair of upgrade levels.</summary>
public sealed record BalanceCell(string Driver, int SpeedLevel, int DamageLevel, IReadOnlyList<FightResult> Fights)
{
    public int Count => Fights.Count;
    public double WinRate => Share(FightOutcome.Won);
    public double LossRate => Share(FightOutcome.Lost);
    public double UndecidedRate => Share(FightOutcome.Undecided);

    /// <summary>Mean length of the fights the player won, in seconds (NaN with no win).</summary>
    public double MeanWinSeconds => Mean(Fights.Where(f => f.Outcome == FightOutcome.Won).Select(f => (double)f.Seconds));

    /// <summary>Mean length of every decided fight, in seconds.</summary>
    public double MeanDecidedSeconds => Mean(Fights.Where(f => f.Outcome != FightOutcome.Undecided).Select(f => (double)f.Seconds));

    public double MinDecidedSeconds => Fights.Where(f => f.Outcome != FightOutcome.Undecided).Select(f => (double)f.Seconds).DefaultIfEmpty(double.NaN).Min();
    public double MaxDecidedSeconds => Fights.Where(f => f.Outcome != FightOutcome.Undecided).Select(f => (double)f.Seconds).DefaultIfEmpty(double.NaN).Max();
    public double MeanBumps => Mean(Fights.Select(f => (double)f.Bumps));

    private double Share(FightOutcome outcome) => Count == 0 ? 0 : Fights.Count(f => f.Outcome == outcome) / (double)Count;

    private static double Mean(IEnumerable<double> values)
    {
        double sum = 0;
        int n = 0;
        foreach (var v in values) { sum += v; n++; }
        return n == 0 ? double.NaN : sum / n;
    }
}

/// <summary>
/// Plays seeded level-1 fights of the shipped scene with scripted players at chosen upgrade
/// levels, and prints what came of them. Every fight is its own game, so fights run in parallel.
/// </summary>
public static class BalanceReport
{
    /// <summary>The scripted players by name, each made fresh for a seed.</summary>
    public static readonly IReadOnlyList<(string Name, Func<int, FightDriver> Make)> Drivers =
    [
        ("idle", _ => new IdleDriver()),
        ("hold", _ => new HoldDriver()),
        ("press again", _ => new PressAgainDriver()),
        // A new player: sees the prompt, takes a while to let go and press again.
        ("slow press again", _ => new PressAgainDriver(reaction: 0.8f)),
        ("random", seed => new RandomDriver(seed)),
    ];

    public static BalanceCell Measure(string driver, Func<int, FightDriver> make, IReadOnlyList<int> seeds, int speedLevel, int damageLevel,
        IReadOnlyDictionary<string, string>? tables = null, float timeout = FightRunner.DefaultTimeout, bool parallel = true)
    {
        var results = new FightResult[seeds.Count];
        void One(int i)
        {
            var h = FightRunner.NewGame(seeds[i], speedLevel, damageLevel, tables);
            results[i] = FightRunner.Play(h, make(seeds[i]), timeout: timeout);
        }
        if (parallel) Parallel.For(0, seeds.Count, One);
        else for (int i = 0; i < seeds.Count; i++) One(i);
        return new BalanceCell(driver, speedLevel, damageLevel, results);
    }

    /// <summary>The report as a Markdown table, one row per upgrade pair and player.</summary>
    public static string Format(IEnumerable<BalanceCell> cells)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| speed | damage | player | fights | win % | lost % | undecided % | mean s (won) | mean s (decided) | min-max s | bumps |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var c in cells)
        {
            sb.AppendLine(string.Create(inv,
                $"| {c.SpeedLevel} | {c.DamageLevel} | {c.Driver} | {c.Count} | {c.WinRate * 100:0} | {c.LossRate * 100:0} | {c.UndecidedRate * 100:0} | {S(c.MeanWinSeconds)} | {S(c.MeanDecidedSeconds)} | {S(c.MinDecidedSeconds)}-{S(c.MaxDecidedSeconds)} | {c.MeanBumps:0.0} |"));
        }
        return sb.ToString();
    }

    private static string S(double seconds) => double.IsNaN(seconds) ? "-" : seconds.ToString("0.0", CultureInfo.InvariantCulture);
}
