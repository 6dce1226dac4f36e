namespace DoodleDerby.Championship;

/// <summary>Where a championship run stands.</summary>
public enum RunOutcome
{
    /// <summary>A round is to be played (its intro, painting or fight).</summary>
    InProgress,

    /// <summary>A round was lost: the run is over, what was won is kept.</summary>
    Lost,

    /// <summary>Every round was won: the title.</summary>
    Champion,
}

/// <summary>
/// One run up the ladder: the round being played, the rival of that round, what the run has paid
/// so far and how it ended. A round won pays its purse at once (and moves on); a round lost ends
/// the run, keeping every purse already paid. Plain state, no scene: the championship's flow
/// drives it, and the balance tool and the tests read it.
/// </summary>
public sealed class ChampionshipRun
{
    /// <summary>The first round's purse: about what a campaign win pays on average.</summary>
    public const int FirstPurse = 50;

    /// <summary>Each round's purse is this much above the last one's.</summary>
    public const int PurseStep = 20;

    private readonly IReadOnlyList<Rival> _rivals;

    public ChampionshipRun(IReadOnlyList<Rival> rivals)
    {
        if (rivals is null || rivals.Count == 0) throw new ArgumentException("A championship needs at least one rival.", nameof(rivals));
        _rivals = rivals;
    }

    public ChampionshipRun() : this(ChampionshipRoster.Rivals) { }

    public int Rounds => _rivals.Count;

    /// <summary>The round being played, or the last one played once the run is over (1-based).</summary>
    public int Round { get; private set; } = 1;

    public Rival Rival => _rivals[Round - 1];

    public RunOutcome Outcome { get; private set; } = RunOutcome.InProgress;

    public bool IsOver => Outcome != RunOutcome.InProgress;

    /// <summary>Rounds won so far.</summary>
    public int RoundsWon { get; private set; }

    /// <summary>Coins the purses of this run have paid (likeness bonuses are the win card's, not counted here).</summary>
    public int PursesPaid { get; private set; }

    public bool IsFinalRound => Round == Rounds;

    /// <summary>Set once the stored progress has counted this run.</summary>
    internal bool Recorded { get; set; }

    /// <summary>The purse of round <paramref name="round"/>: every round pays <see cref="PurseStep"/> more than the one before.</summary>
    public static int Purse(int round) => FirstPurse + PurseStep * (Math.Max(1, round) - 1);

    /// <summary>The purse the current round pays when won.</summary>
    public int CurrentPurse => Purse(Round);

    /// <summary>The current round is won: its purse is returned (to credit), and the run moves to the next round or takes the title.</summary>
    public int WinRound()
    {
        if (IsOver) throw new InvalidOperationException($"The run is over ({Outcome}); no round is being played.");
        int purse = CurrentPurse;
        PursesPaid += purse;
        RoundsWon++;
        if (IsFinalRound) Outcome = RunOutcome.Champion;
        else Round++;
        return purse;
    }

    /// <summary>The current round is lost: the run ends here.</summary>
    public void LoseRound()
    {
        if (IsOver) throw new InvalidOperationException($"The run is over ({Outcome}); no round is being played.");
        Outcome = RunOutcome.Lost;
    }
}
