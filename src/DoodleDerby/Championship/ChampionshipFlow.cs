using System.Collections;
using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Motion;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Championship;

/// <summary>Where a championship run is.</summary>
public enum ChampionshipPhase
{
    /// <summary>No run: the level road has the boards.</summary>
    Off = 0,

    /// <summary>A card is up: a rival's intro, a round won, the end of the run.</summary>
    Card,

    /// <summary>The round's model is up: buy upgrades, paint, press FIGHT!.</summary>
    Painting,

    /// <summary>The painted carrier grows in; the controls are not handed over yet.</summary>
    Opening,

    /// <summary>The controls are the player's; the rival waits and charges its own way.</summary>
    Fighting,

    /// <summary>A death decided the round; the camera closes on the winner before the card.</summary>
    Closing,
}

/// <summary>
/// The championship: a second road over the same boards and the same fight staging as the
/// level's. A run climbs <see cref="ChampionshipRoster"/> one rival a round; each round is a
/// fresh model picture to paint and a fight on the causeway against that rival's carrier, paint,
/// name and tuning. A round won pays its purse (and the painting's likeness bonus), a round lost
/// ends the run; the best round and the titles are kept (<see cref="ChampionshipProgress"/>).
/// <code>
///   Off ──Begin──► Card(intro) ──Paint!──► Painting ──FIGHT!──► Opening ──2.3 s──► Fighting
///    ▲                 ▲                                                              │ a death
///    │                 └──Collect── Card(round won) ◄──────────── Closing ◄───────────┘
///    └──Back / Leave── Card(out, champion) ◄─────────────────────────┘
/// </code>
/// While a run goes on the level road waits in its painting phase with this as its
/// <see cref="LevelFlow.Takeover"/>: the fight and restart buttons come here. The campaign's level,
/// picture and opponent are left exactly as they were, and come back when the run ends.
/// </summary>
public sealed class ChampionshipFlow : BaseFuncManager, IFightFlow, IRoadTakeover
{
    // Wired when the scene is built: the level road, whose collaborators this road shares.
    public LevelFlow? road;
    public ChampionshipPanel? panel;
    public CoinManager? wallet;

    /// <summary>Setting: the ladder a run climbs.</summary>
    public IReadOnlyList<Rival> rivals = ChampionshipRoster.Rivals;

    private ChampionshipPhase _phase;
    private Tween _openingDelay;
    private Action? _onOpeningDone;
    private Func<DriveInput>? _pressWanted;
    private Texture? _campaignPicture;
    private readonly List<Texture> _picturesUsed = new();
    private FightDoodle? _doodle;

    // A round won owes its purse and bonus until the coins have landed; a quit credits what is owed.
    private int _owed;
    private bool _flying;

    public ChampionshipPhase Phase => _phase;

    /// <summary>True while a run goes on (a card included).</summary>
    public bool IsActive => _phase != ChampionshipPhase.Off;

    /// <summary>The run going on, or the last one once it has ended (null before the first).</summary>
    public ChampionshipRun? Run { get; private set; }

    public FightEnd Outcome { get; private set; }

    public bool IsDecided => Outcome != FightEnd.None;

    /// <summary>What the last won round paid: its purse and the likeness bonus on top.</summary>
    public (int Purse, int Bonus) LastPay { get; private set; }

    /// <summary>Raised after every change of phase, with the new one.</summary>
    public event Action<ChampionshipPhase>? PhaseChanged;

    /// <summary>What the store holds of past runs.</summary>
    public ChampionshipProgress Progress => new(GameContext.Require.Prefs, Log);

    /// <summary>Open from level 3 of the campaign on.</summary>
    public bool IsUnlocked => ChampionshipProgress.IsUnlocked(road?.level?.LevelNum ?? 1);

    public bool IsPainting => _phase == ChampionshipPhase.Painting;

    private int CampaignLevel => road?.level?.LevelNum ?? 1;

    private FightSceneManager? Fight => road?.fight;

    protected override void Awake()
    {
        _onOpeningDone = OnOpeningDone;
        _pressWanted = () => Fight?.Player?.PressWanted ?? DriveInput.None;
    }

    protected override void Start()
    {
        if (panel is null) return;
        panel.PrimaryPressed -= OnPrimary;
        panel.LeavePressed -= OnLeave;
        panel.PrimaryPressed += OnPrimary;
        panel.LeavePressed += OnLeave;
    }

    private void Enter(ChampionshipPhase next)
    {
        if (_phase == next) return;
        _phase = next;
        PhaseChanged?.Invoke(next);
    }

    // ---- Off → the first card ----------------------------------------------------------------------

    /// <summary>
    /// Starts a run with the first rival's card. Whatever the level road was doing ends first, as
    /// its restart button would end it (a win still pending is credited and its next level
    /// stored). False, with nothing changed, when locked, already running or not wired.
    /// </summary>
    public bool Begin()
    {
        if (IsActive) return false;
        if (road is null || panel is null || road.textures is null)
        {
            Log.Error("ChampionshipFlow: the level road, the card or the picture catalogue was not wired; no championship.");
            return false;
        }
        if (!IsUnlocked)
        {
            Log.Info($"ChampionshipFlow: the championship opens at level {ChampionshipProgress.UnlockLevel}; not yet.");
            return false;
        }
        if (road.Phase != LevelPhase.Painting) road.ReStartLevel();
        _campaignPicture = road.textures.CurrentTex;
        road.Takeover = this;
        Run = new ChampionshipRun(rivals);
        _picturesUsed.Clear();
        if (_campaignPicture is not null) _picturesUsed.Add(_campaignPicture);
        Progress.UnlockSeen = true;
        ShowIntro();
        return true;
    }

    private void ShowIntro()
    {
        Enter(ChampionshipPhase.Card);
        panel!.ShowIntro(Run!, PictureOf(Run!.Rival.Carrier));
    }

    private void OnPrimary()
    {
        switch (panel?.Card)
        {
            case ChampionshipCard.Intro: BeginRound(); break;
            case ChampionshipCard.RoundWon: Collect(); break;
            case ChampionshipCard.Out:
            case ChampionshipCard.Champion: End(); break;
        }
    }

    /// <summary>Leave on the intro card: the run ends before its round, kept as reached.</summary>
    private void OnLeave()
    {
        if (panel?.Card != ChampionshipCard.Intro || Run is null || Run.IsOver) return;
        Run.LoseRound();
        Progress.Record(Run);
        End();
    }

    // ---- a card → Painting --------------------------------------------------------------------------

    private void BeginRound()
    {
        panel?.Hide();
        var textures = road!.textures!;
        if (NextPicture(textures) is { } picture) textures.ShowPicture(picture);
        ResetBoards();
        ShowRoundLabel();
        Enter(ChampionshipPhase.Painting);
        road.audio?.PlaySound(NameCode.SoundPaintBGM, false, true);
    }

    /// <summary>A model the run has not shown yet, and not the campaign's own: a fresh picture each round.</summary>
    private Texture? NextPicture(TextureManager textures)
    {
        var fresh = textures.showTextures.Where(t => !_picturesUsed.Contains(t)).ToList();
        if (fresh.Count == 0)
        {
            // A ladder longer than the catalogue starts over.
            _picturesUsed.Clear();
            fresh = textures.showTextures.ToList();
        }
        if (fresh.Count == 0) return null;
        var picture = fresh[Scene.Random.Range(0, fresh.Count)];
        _picturesUsed.Add(picture);
        return picture;
    }

    private void ResetBoards()
    {
        var r = road!;
        if (r.player is not null) r.player.gameState = GameState.Ready;
        if (r.board is not null)
        {
            r.board.GameObject.SetActive(true);
            r.board.Init();
        }
        if (r.upgrades is not null)
        {
            r.upgrades.Init();
            // The coins may have changed since the buttons last looked: a purse has landed.
            foreach (var upgrade in r.upgrades.Upgrades) upgrade.InitShowUI();
        }
        Fight?.Init();
        r.controls?.Timer?.Hide();
    }

    private void ShowRoundLabel()
    {
        if (road?.level?.levelNumText is { } label && Run is not null)
            label.Content = $"Round {Run.Round.ToString(CultureInfo.InvariantCulture)}/{Run.Rounds.ToString(CultureInfo.InvariantCulture)}";
    }

    // ---- Painting → Opening → Fighting --------------------------------------------------------------

    /// <summary>The fight button on this road: the painting's carrier against the round's rival.</summary>
    public void StartFight()
    {
        var r = road;
        if (_phase != ChampionshipPhase.Painting || r?.board is null || !r.board.GameObject.ActiveInHierarchy || Run is null)
        {
            Log.Info("ChampionshipFlow: a fight was asked for outside the painting phase; ignored.");
            return;
        }
        var fight = Fight;
        var textures = r.textures;
        var carrier = textures is null ? null : r.board.MatchedCarrier(textures);
        if (fight is null || carrier is null || r.upgrades is null)
        {
            Log.Error("ChampionshipFlow: no fight scene, upgrade panel or carrier for the painting; the round does not start.");
            return;
        }
        Enter(ChampionshipPhase.Opening);
        r.upgrades.SetFightButtons(false);
        AudioManager.PlayAudioClip(r.upgrades.onClickBtnClip);
        r.audio?.PlaySound(NameCode.SoundFightBGM, false, true);
        var rival = Run.Rival;
        // The album tells a round's doodle from a campaign level's by these two.
        _doodle = r.board.TakePainting(textures!, carrier) is { } taken ? taken with { Round = Run.Round, Rival = rival.Name } : null;
        Outcome = FightEnd.None;
        fight.Flow = this;
        fight.CreatePlayer(carrier);
        fight.CreateAI(rival.Tuning, rival.Carrier, rival.Colour, rival.Name);
        fight.GetMinDistance();
        fight.OnStartCamera();
        r.board.GameObject.SetActive(false);
        if (_doodle is not null)
        {
            if (fight.Player is { } player) fight.doodleFlag?.Attach(player, _doodle.Painting);
            r.album?.Add(_doodle);
        }
    }

    public void OnGrown() => _openingDelay = ExtendTools.TweenForDelay(FightSceneManager.OpeningDelay, 1, _onOpeningDone!);

    private void OnOpeningDone()
    {
        _openingDelay = default;
        var fight = Fight;
        if (fight?.Player is not { } player || fight.AI is null || _phase != ChampionshipPhase.Opening || IsDecided) return;
        road?.controls?.ShowControlBtn(player.MoveForword, player.MoveRetreat, player.StopMove, _pressWanted);
        Enter(ChampionshipPhase.Fighting);
        fight.HandOver();
        player.HeldBeforeControls(road?.HeldDrive() ?? DriveInput.None);
    }

    // ---- a death → Closing → a card -----------------------------------------------------------------

    /// <summary>The rival fell: the round is won, its purse and bonus owed from this moment on.</summary>
    public void GameWin()
    {
        if (!Decide("GameWin", FightEnd.Won, out bool handedOver)) return;
        var run = Run!;
        int purse = run.WinRound();
        int bonus = _doodle is null ? 0 : LikenessBonus.ForStars(_doodle.Stars);
        LastPay = (purse, bonus);
        _owed = purse + bonus;
        _flying = false;
        // Kept at once: a quit during the closing still counts the round reached, or the title.
        if (run.IsOver) Progress.Record(run);
        else Progress.Reached(run.Round);
        AudioManager.PlayAudioClip(Fight!.winClip);
        Fight.StopFollow();
        StartRoutine(Close(handedOver, playerWon: true));
    }

    /// <summary>The player's carrier fell: the run is over at this round.</summary>
    public void GameFailed()
    {
        if (!Decide("GameFailed", FightEnd.Lost, out bool handedOver)) return;
        Run!.LoseRound();
        Progress.Record(Run);
        AudioManager.PlayAudioClip(Fight!.failedClip);
        Fight.StopFollow();
        StartRoutine(Close(handedOver, playerWon: false));
    }

    private bool Decide(string report, FightEnd outcome, out bool handedOver)
    {
        handedOver = _phase == ChampionshipPhase.Fighting;
        if (IsDecided || _phase is not (ChampionshipPhase.Opening or ChampionshipPhase.Fighting) || Run is null || Run.IsOver)
        {
            Log.Info($"ChampionshipFlow: {report} outside a round's fight; ignored.");
            return false;
        }
        Outcome = outcome;
        Fight!.KeepRecord();
        Enter(ChampionshipPhase.Closing);
        return true;
    }

    private IEnumerator Close(bool handedOver, bool playerWon)
    {
        var fight = Fight!;
        if (playerWon) fight.StopForWin();
        else fight.StopForLoss();
        if (handedOver) road?.controls?.HideControlBtn();
        yield return new WaitForSeconds(FightSceneManager.ClosingDelay);
        fight.CloseOnWinner(playerWon);
        yield return new WaitForSeconds(playerWon ? FightSceneManager.WinPanelWait : FightSceneManager.FailPanelWait);
        Enter(ChampionshipPhase.Card);
        var run = Run!;
        if (playerWon) panel?.ShowRoundWon(run, LastPay.Purse, LastPay.Bonus, PictureOf(ChampionshipRoster.For(run.RoundsWon).Carrier));
        else panel?.ShowOut(run, Progress, CampaignLevel);
    }

    /// <summary>Collect on the round-won card: the coins fly in, then the next rival's card (or the title's).</summary>
    private void Collect()
    {
        if (_flying) return;
        panel?.Lock();
        if (wallet is null)
        {
            Log.Error("ChampionshipFlow: no coin wallet; the purse cannot be credited.");
            AfterCollect();
            return;
        }
        _flying = true;
        wallet.ShowCoins(_owed, AfterCollect);
    }

    private void AfterCollect()
    {
        _owed = 0;
        _flying = false;
        var run = Run!;
        if (run.Outcome == RunOutcome.Champion) panel?.ShowChampion(run, Progress, CampaignLevel);
        else ShowIntro();
    }

    /// <summary>Credits a won round's purse still owed, at once: the host calls it when the game quits.</summary>
    public void SettleOwed()
    {
        if (_owed == 0) return;
        if (_flying) wallet?.CreditCoinsInFlight();
        else wallet?.UpdateMoney(_owed);
        _owed = 0;
        _flying = false;
    }

    // ---- back to the campaign -----------------------------------------------------------------------

    /// <summary>The run is over (or left): the campaign's level, label and model come back, at its painting phase.</summary>
    private void End()
    {
        SettleOwed();
        panel?.Hide();
        var r = road!;
        r.Takeover = null;
        if (Fight is { } fight) fight.Flow = r;
        if (_campaignPicture is not null) r.textures?.ShowPicture(_campaignPicture);
        ResetBoards();
        r.level?.LoadLevel();
        Enter(ChampionshipPhase.Off);
        r.audio?.PlaySound(NameCode.SoundPaintBGM, false, true);
    }

    /// <summary>
    /// The interface root's restart button during a run: in the painting phase it wipes the round's
    /// board as the campaign's does; during the fight it gives the round up (the run ends there),
    /// so a losing fight cannot be taken back. On a card or in the closing it does nothing.
    /// </summary>
    public void Restart()
    {
        switch (_phase)
        {
            case ChampionshipPhase.Painting:
                ResetBoards();
                break;
            case ChampionshipPhase.Opening:
            case ChampionshipPhase.Fighting:
                Log.Info("ChampionshipFlow: restart during a round's fight; the round is given up.");
                GameFailed();
                break;
        }
    }

    public void OnArenaReset()
    {
        StopAllRoutines();
        var delay = _openingDelay;
        _openingDelay = default;
        if (delay.IsActive()) delay.Kill();
        if (_phase == ChampionshipPhase.Fighting) road?.controls?.HideControlBtn();
        Outcome = FightEnd.None;
    }

    /// <summary>The catalogue's model picture of <paramref name="carrier"/>, for the cards.</summary>
    private Texture? PictureOf(string carrier)
    {
        if (road?.textures is not { } textures) return null;
        foreach (var entry in textures.textureToModels)
            if (entry.Carrier.Name == carrier) return entry.ShowTexture;
        return null;
    }
}
