/*
 * Checks the championship's rules on plain objects, with preferences held in memory and no game
 * running. ChampionshipRun is driven round by round with WinRound and LoseRound until it is over,
 * and ChampionshipProgress then records the finished run in a store. New progress objects over the
 * same store show what really persisted. The remaining tests hold the roster to its limits:
 * distinct rivals, a difficulty that does not fall, and tunings that name their own bad number.
 */
using DoodleDerby.Championship;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Championship;

/// <summary>The ladder's rules without a scene: rounds, purses, the end of a run, what is kept, who the rivals are.</summary>
public class ChampionshipLogicTests
{
    /// <summary>
    /// A ladder of three is short enough to win or lose by hand, and its last round number, 3, is
    /// the best round the progress tests expect.
    /// </summary>
    private static readonly IReadOnlyList<Rival> Three = ChampionshipRoster.Rivals.Take(3).ToList();

    [Fact]
    public void WinningEveryRoundTakesTheTitleAndEachPursePaysMoreThanTheLast()
    {
        // Plays the full roster, so the purses, the order of the rivals and the final round are
        // checked for the ladder players really meet.
        var run = new ChampionshipRun(ChampionshipRoster.Rivals);
        var purses = new List<int>();
        var met = new List<string>();
        while (!run.IsOver)
        {
            // The rival is read before the round is won, because winning moves the run on to the
            // next one.
            met.Add(run.Rival.Name);
            purses.Add(run.WinRound());
        }
        Assert.Equal(RunOutcome.Champion, run.Outcome);
        Assert.Equal(ChampionshipRoster.Rounds, run.RoundsWon);
        Assert.Equal(ChampionshipRoster.Rivals.Select(r => r.Name), met);
        Assert.Equal(purses.Sum(), run.PursesPaid);
        for (int i = 1; i < purses.Count; i++) Assert.True(purses[i] > purses[i - 1], $"round {i + 1} pays {purses[i]}, round {i} {purses[i - 1]}");
        // The title is taken in the last round, which stays the run's round.
        Assert.Equal(ChampionshipRoster.Rounds, run.Round);
    }

    [Fact]
    public void ALostRoundEndsTheRunAndKeepsThePursesAlreadyPaid()
    {
        var run = new ChampionshipRun(Three);
        int first = run.WinRound();
        Assert.Equal(2, run.Round);
        run.LoseRound();
        Assert.Equal(RunOutcome.Lost, run.Outcome);
        // Losing leaves the run on the round that was lost: one win moves it to round 2, and the
        // loss keeps it there with one round won.
        Assert.Equal(2, run.Round);
        Assert.Equal(1, run.RoundsWon);
        Assert.Equal(first, run.PursesPaid);
        // A finished run refuses further results, and the check after these calls shows that the
        // refused ones paid nothing.
        Assert.Throws<InvalidOperationException>(() => run.WinRound());
        Assert.Throws<InvalidOperationException>(() => run.LoseRound());
        Assert.Equal(first, run.PursesPaid);
    }

    [Fact]
    public void ARunNeedsRivals() =>
        Assert.Throws<ArgumentException>(() => new ChampionshipRun(Array.Empty<Rival>()));

    [Fact]
    public void TheProgressKeepsTheBestRoundReachedAndCountsOnlyWonLadders()
    {
        var store = new MemoryPreferenceStore();
        var progress = new ChampionshipProgress(store);
        Assert.Equal((0, 0), (progress.BestRound, progress.Titles));

        var lostInThird = new ChampionshipRun(Three);
        lostInThird.WinRound();
        lostInThird.WinRound();
        lostInThird.LoseRound();
        progress.Record(lostInThird);
        // Two wins followed by a loss reach round 3, so the best round is one more than the rounds
        // won, and no title is counted.
        Assert.Equal((3, 0), (progress.BestRound, progress.Titles));

        // A worse run later never lowers the best round.
        var lostInFirst = new ChampionshipRun(Three);
        lostInFirst.LoseRound();
        progress.Record(lostInFirst);
        Assert.Equal(3, progress.BestRound);

        // A title counts once, however often its run is reported; a second title adds one.
        for (int titles = 1; titles <= 2; titles++)
        {
            var title = new ChampionshipRun(Three);
            while (!title.IsOver) title.WinRound();
            progress.Record(title);
            // The same finished run is reported a second time on purpose. The count must stay at
            // one per run, so recording has to tell a repeated run from a new one.
            progress.Record(title);
            Assert.Equal((3, titles), (progress.BestRound, progress.Titles));
        }

        // Under the keys of their own, beside the campaign's, where a second reader finds them.
        Assert.Equal(3, store.GetInt(NameCode.ChampionshipBestRound, -1));
        Assert.Equal(2, store.GetInt(NameCode.ChampionshipTitles, -1));
        // The fallback of -1 comes back only when the key was never written, which shows that
        // recording a run leaves the campaign's level alone.
        Assert.Equal(-1, store.GetInt(NameCode.LevelNum, -1));
        // A run still in progress has no result to record, so it is refused.
        Assert.Throws<InvalidOperationException>(() => progress.Record(new ChampionshipRun(Three)));
    }

    [Fact]
    public void ARoundReachedMidRunIsKeptAtOnce()
    {
        var store = new MemoryPreferenceStore();
        var progress = new ChampionshipProgress(store);
        // The higher round comes first, so the later 2 would show if it overwrote the 4. Reading
        // through a new object proves the value is in the store, not just in memory.
        progress.Reached(4);
        progress.Reached(2);
        Assert.Equal(4, new ChampionshipProgress(store).BestRound);
    }

    /// <summary>
    /// Negative counts read as 0 and huge ones as MaxCount. Both keys get the same bad value, so
    /// both properties must be brought into range.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(int.MaxValue, ChampionshipProgress.MaxCount)]
    public void ADamagedCountReadsAsTheNearestSaneOneWithALogLine(int stored, int read)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(NameCode.ChampionshipBestRound, stored);
        store.SetInt(NameCode.ChampionshipTitles, stored);
        var log = new Log();
        var progress = new ChampionshipProgress(store, log);
        Assert.Equal((read, read), (progress.BestRound, progress.Titles));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(NameCode.ChampionshipTitles));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(40, true)]
    public void TheChampionshipOpensAtLevelThree(int level, bool open) =>
        Assert.Equal(open, ChampionshipProgress.IsUnlocked(level));

    [Fact]
    public void TheUnlockNoticeIsRememberedInTheStore()
    {
        // Each line builds its own progress object, so the flag can pass from one to the next only
        // through the store.
        var store = new MemoryPreferenceStore();
        Assert.False(new ChampionshipProgress(store).UnlockSeen);
        new ChampionshipProgress(store).UnlockSeen = true;
        Assert.True(new ChampionshipProgress(store).UnlockSeen);
    }

    [Fact]
    public void TheFirstRivalDrivesAsGentlyAsTheCampaignsOpponent()
    {
        // These figures are written out here and again in the campaign's own test after a run, so
        // a change to the gentle opponent has to be made in both places.
        var t = ChampionshipRoster.Rivals[0].Tuning;
        Assert.Equal((4f, 3f, 0.55f, 1.35f), (t.TopSpeed, t.SpeedChangeRate, t.MinWait, t.MaxWait));
        Assert.Equal((1f, 3, 4, 0f, 0f), (t.Push, t.MinPartsLost, t.MaxPartsLost, t.FeintChance, t.DoubleChargeChance));
    }

    [Fact]
    public void EveryRivalIsSomeoneElseOnACarrierOfTheCatalogueAndNeverEasierThanTheOneBefore()
    {
        var rivals = ChampionshipRoster.Rivals;
        // The ladder may grow or shrink between 6 and 10 rivals without touching this test; names
        // and carriers must still be unique.
        Assert.InRange(rivals.Count, 6, 10);
        Assert.Equal(rivals.Count, rivals.Select(r => r.Name).Distinct().Count());
        Assert.Equal(rivals.Count, rivals.Select(r => r.Carrier).Distinct().Count());
        for (int i = 0; i < rivals.Count; i++)
        {
            var r = rivals[i];
            Assert.Contains(r.Carrier, CarrierCatalogue.Names);
            Assert.True(r.Tuning.IsUsable(out var why), $"{r.Name}: {why}");
            // Compares each rival's colour with those of all earlier rivals, not just the previous
            // one, so every pair is checked once.
            for (int j = 0; j < i; j++)
                Assert.True(CarrierLivery.Difference(r.Colour, rivals[j].Colour) >= 0.25f, $"{r.Name} is painted too like {rivals[j].Name}");
            if (i == 0) continue;
            // Each number is compared separately and may stay equal, but none may get easier, even
            // if another gets harder to make up for it.
            var (a, b) = (rivals[i - 1].Tuning, r.Tuning);
            Assert.True(b.TopSpeed >= a.TopSpeed && b.SpeedChangeRate >= a.SpeedChangeRate && b.Push >= a.Push, $"{r.Name} is slower or softer than {rivals[i - 1].Name}");
            Assert.True(b.MaxWait <= a.MaxWait && b.MinWait <= a.MinWait, $"{r.Name} waits longer than {rivals[i - 1].Name}");
        }
    }

    /// <summary>
    /// Each row spoils one rule and leaves the other numbers usable, so the reason can only name
    /// that rule. NaN has its own rows because it compares false with everything and slips past a
    /// simple "less than" check.
    /// </summary>
    public static TheoryData<AiTuning, string> Unusable => new()
    {
        { new AiTuning(0f, 3f, 0.5f, 1f), "top speed" },
        { new AiTuning(float.NaN, 3f, 0.5f, 1f), "top speed" },
        { new AiTuning(4f, -1f, 0.5f, 1f), "speed-change rate" },
        { new AiTuning(4f, 3f, 1f, 0.5f), "wait" },
        { new AiTuning(4f, 3f, -0.1f, 0.5f), "wait" },
        { new AiTuning(4f, 3f, 0.5f, 1f, Push: 0f), "push" },
        { new AiTuning(4f, 3f, 0.5f, 1f, MinPartsLost: 3, MaxPartsLost: 2), "parts lost" },
        { new AiTuning(4f, 3f, 0.5f, 1f, FeintChance: 1.5f), "feint chance" },
        { new AiTuning(4f, 3f, 0.5f, 1f, DoubleChargeChance: float.NaN), "double-charge chance" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ATuningTheCarrierCannotDriveBySaysWhichNumberIsWrong(AiTuning tuning, string named)
    {
        Assert.False(tuning.IsUsable(out var reason));
        // The reason must begin with the name of the number, so a message that only mentions it
        // later does not count.
        Assert.StartsWith(named, reason);
    }
}
