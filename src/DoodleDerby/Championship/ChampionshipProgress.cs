using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Championship;

/// <summary>
/// What the championship keeps between runs, under keys of its own beside the campaign's: the
/// best round a run has reached, the titles won, and whether the player has been told that the
/// championship is open. All plain integers, read afresh from the store each time, so a second
/// view of the same store never disagrees with the first.
/// </summary>
public sealed class ChampionshipProgress(IPreferenceStore store, Log? log = null)
{
    /// <summary>The campaign level from which the championship is open.</summary>
    public const int UnlockLevel = 3;

    /// <summary>Highest number the counts are kept within; a save beyond it is damaged.</summary>
    public const int MaxCount = 1_000_000;

    public static bool IsUnlocked(int levelNum) => levelNum >= UnlockLevel;

    /// <summary>The best round any run has reached (0: never played; a title counts as the last round).</summary>
    public int BestRound => Read(NameCode.ChampionshipBestRound);

    /// <summary>Titles won.</summary>
    public int Titles => Read(NameCode.ChampionshipTitles);

    /// <summary>Whether the player has been told that the championship is open.</summary>
    public bool UnlockSeen
    {
        get => Read(NameCode.ChampionshipUnlockSeen) != 0;
        set => store.SetInt(NameCode.ChampionshipUnlockSeen, value ? 1 : 0);
    }

    /// <summary>
    /// Keeps what a finished run reached: a better best round, and one more title for a won ladder.
    /// A run is counted once, however many ways its end is reported (the win card, a quit).
    /// </summary>
    public void Record(ChampionshipRun run)
    {
        if (!run.IsOver) throw new InvalidOperationException("Only a finished run is recorded.");
        if (run.Recorded) return;
        run.Recorded = true;
        if (run.Round > BestRound) store.SetInt(NameCode.ChampionshipBestRound, run.Round);
        if (run.Outcome == RunOutcome.Champion) store.SetInt(NameCode.ChampionshipTitles, Math.Min(MaxCount, Titles + 1));
    }

    /// <summary>Marks a round reached while the run still goes on, so a quit mid-run keeps it.</summary>
    public void Reached(int round)
    {
        if (round > BestRound) store.SetInt(NameCode.ChampionshipBestRound, Math.Min(MaxCount, round));
    }

    private int Read(string key)
    {
        int value = store.GetInt(key, 0);
        if (value is >= 0 and <= MaxCount) return value;
        int kept = Math.Clamp(value, 0, MaxCount);
        log?.Warning($"ChampionshipProgress: stored {key} {value} is outside 0..{MaxCount}; using {kept}.");
        return kept;
    }
}
