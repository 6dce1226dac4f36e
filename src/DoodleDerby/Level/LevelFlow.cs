using System.Collections;
using DoodleDerby.Album;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Motion;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Level;

/// <summary>Where a level is on its road.</summary>
public enum LevelPhase
{
    /// <summary>The boards are up: buy upgrades, paint, press FIGHT!.</summary>
    Painting = 0,

    /// <summary>The painted carrier grows in under the close camera; the drive controls are not handed over yet.</summary>
    Opening,

    /// <summary>The drive controls are the player's; the AI waits and charges.</summary>
    Fighting,

    /// <summary>A death decided the fight; the camera closes on the winner before the result panel.</summary>
    Closing,

    /// <summary>The win panel is up (or its payout is landing).</summary>
    Won,

    /// <summary>The fail panel is up.</summary>
    Lost,
}

/// <summary>How the fight now staged ended, if it has.</summary>
public enum FightEnd
{
    None = 0,
    Won,
    Lost,
}

/// <summary>
/// The level's road in one place. Every change of <see cref="Phase"/> happens in this class, in
/// the order a level goes through them:
/// <code>
///   Painting ──StartFight──► Opening ──hand-over (2.3 s)──► Fighting
///      ▲                        │                              │
///      │                        └──────── a death ─────────────┤ GameWin / GameFailed
///      │                                                       ▼
///      │                                                    Closing ──2.65 s──► Won ──NextLevel──┐
///      │                                                       └─────2.15 s──► Lost              │
///      └──────────────── ReStartLevel (from any phase; a decided win is settled first) ◄─────────┘
/// </code>
/// The operations the other parts know (<see cref="BoardPanel.StartFight"/>,
/// <see cref="FightSceneManager.GameWin"/>/<see cref="FightSceneManager.GameFailed"/>,
/// <see cref="LevelManager.NextLevel"/>/<see cref="LevelManager.ReStartLevel"/>) forward here, and
/// their steps run here in their order. The fight's staging (pools, carriers, camera maths) stays
/// with <see cref="FightSceneManager"/>, and the panels show what the phase says; another flow
/// over the same stage implements <see cref="IFightFlow"/> the same way.
/// </summary>
public sealed class LevelFlow : BaseFuncManager, IFightFlow
{
    // Wired when the scene is built.
    public LevelManager? level;
    public FightSceneManager? fight;
    public BoardPanel? board;
    public UpgradePanel? upgrades;
    public StartPanel? controls;
    public NextLevelPanel? winPanel;
    public RestartPanel? failPanel;
    public UIManager? ui;
    public PlayerController? player;
    public TextureManager? textures;
    public AudioManager? audio;
    public DoodleAlbum? album;

    /// <summary>Setting: what holds the drive keys and the pad, to answer a hold that began before the controls came.</summary>
    public KeyboardShortcuts? keys;

    private LevelPhase _phase;
    private Tween _openingDelay;
    private Action? _onOpeningDone;
    private Func<DriveInput>? _pressWanted;

    /// <summary>Where the level is now.</summary>
    public LevelPhase Phase => _phase;

    /// <summary>How the fight staged now ended; <see cref="FightEnd.None"/> until a death decides it.</summary>
    public FightEnd Outcome { get; private set; }

    /// <summary>True once a death has decided the fight now staged.</summary>
    public bool IsDecided => Outcome != FightEnd.None;

    /// <summary>Raised after every change of phase, with the new one.</summary>
    public event Action<LevelPhase>? PhaseChanged;

    /// <summary>
    /// A road of its own that has the boards for now (the championship): while it is set, the
    /// fight button and the restart button are its, and this road waits in its painting phase.
    /// </summary>
    public IRoadTakeover? Takeover { get; set; }

    /// <summary>Whether the boards are in their painting phase, on whichever road has them.</summary>
    public bool IsPainting => Takeover?.IsPainting ?? _phase == LevelPhase.Painting;

    protected override void Awake()
    {
        _onOpeningDone = OnOpeningDone;
        _pressWanted = () => fight?.Player?.PressWanted ?? DriveInput.None;
    }

    private void Enter(LevelPhase next)
    {
        if (_phase == next) return;
        _phase = next;
        PhaseChanged?.Invoke(next);
    }

    // ---- Painting → Opening ----------------------------------------------------------------------

    /// <summary>
    /// The fight button: scores the painting, hands the winning picture's carrier to the fight and
    /// hides the boards. Honoured once per painting phase, and only while the board is up: a
    /// double click or a late click does not stage a second fight.
    /// </summary>
    public void StartFight()
    {
        if (Takeover is { } takeover)
        {
            takeover.StartFight();
            return;
        }
        if (_phase != LevelPhase.Painting || board is null || !board.GameObject.ActiveInHierarchy)
        {
            Log.Info("BoardPanel: a fight was asked for outside the painting phase; ignored.");
            return;
        }
        if (upgrades is null || audio is null || textures is null)
        {
            Log.Error("LevelFlow: the upgrade panel, the audio or the picture catalogue was not wired; the fight does not start.");
            return;
        }
        Enter(LevelPhase.Opening);
        // Off and out of the way: the drive buttons take the bottom of the screen during the fight.
        upgrades.SetFightButtons(false);

        AudioManager.PlayAudioClip(upgrades.onClickBtnClip);
        audio.PlaySound(NameCode.SoundFightBGM, false, true);
        var carrier = board.MatchedCarrier(textures);
        if (carrier is null || fight is null)
        {
            // Nothing to fight with: stay in the painting phase rather than stage an empty fight.
            Log.Error(carrier is null
                ? "BoardPanel: the painting named no carrier; the fight does not start."
                : "BoardPanel: there is no fight scene; the fight does not start.");
            Enter(LevelPhase.Painting);
            upgrades.SetFightButtons(true);
            audio.PlaySound(NameCode.SoundPaintBGM, false, true);
            return;
        }
        var doodle = board.TakePainting(textures, carrier);
        Outcome = FightEnd.None;
        fight.Flow = this;
        fight.CreatePlayer(carrier);
        fight.CreateAI();
        fight.GetMinDistance();
        fight.OnStartCamera();
        board.GameObject.SetActive(false);
        if (doodle is not null)
        {
            // The player fights under their own painting, and it goes into the album.
            if (fight.Player is { } playerCarrier) fight.doodleFlag?.Attach(playerCarrier, doodle.Painting);
            album?.Add(doodle);
        }

        // The stars judge how fast the fight is won, timed from this press.
        if (controls?.Timer is { } timer)
        {
            timer.Show();
            timer.IsTimer = true;
        }
    }

    // ---- Opening → Fighting ----------------------------------------------------------------------

    /// <summary>The player's carrier has grown in: the controls come after the opening's pause.</summary>
    public void OnGrown() => _openingDelay = ExtendTools.TweenForDelay(FightSceneManager.OpeningDelay, 1, _onOpeningDone!);

    private void OnOpeningDone()
    {
        _openingDelay = default;
        if (fight?.Player is not { } playerCarrier || fight.AI is null || _phase != LevelPhase.Opening || IsDecided) return;
        controls?.ShowControlBtn(playerCarrier.MoveForword, playerCarrier.MoveRetreat, playerCarrier.StopMove, _pressWanted);
        Enter(LevelPhase.Fighting);
        fight.HandOver();
        // A drive key, pad button or pointer already held never pressed the controls: it drives
        // nothing until let go and pressed again, and the button says so at once.
        playerCarrier.HeldBeforeControls(HeldDrive());
    }

    /// <summary>The drive a key, pad button or pointer holds as the controls come up; the championship's rounds hand over the same way.</summary>
    internal DriveInput HeldDrive()
    {
        var held = keys?.HeldDrive ?? DriveInput.None;
        return held != DriveInput.None ? held : controls?.DriveUnderHeldPointer() ?? DriveInput.None;
    }

    // ---- Opening / Fighting → Closing → Won / Lost -----------------------------------------------

    /// <summary>The AI's carrier died: the player has won, unless the fight was already decided.</summary>
    public void GameWin()
    {
        if (!Decide("GameWin", FightEnd.Won, out bool handedOver)) return;
        // From here the win is the player's, though its panel is 2.65 s away.
        winPanel?.WinDecided();
        AudioManager.PlayAudioClip(fight!.winClip);
        fight.StopFollow();
        StartRoutine(Win(handedOver));
    }

    /// <summary>The player's carrier died: the fight is lost, unless it was already decided.</summary>
    public void GameFailed()
    {
        if (!Decide("GameFailed", FightEnd.Lost, out bool handedOver)) return;
        AudioManager.PlayAudioClip(fight!.failedClip);
        fight.StopFollow();
        StartRoutine(Failed(handedOver));
    }

    private bool Decide(string report, FightEnd outcome, out bool handedOver)
    {
        handedOver = _phase == LevelPhase.Fighting;
        if (IsDecided)
        {
            Log.Info($"FightSceneManager: {report} after the fight was decided; ignored.");
            return false;
        }
        if (fight is null || (fight.Player is null && fight.AI is null))
        {
            Log.Info($"FightSceneManager: {report} with no fight staged; ignored.");
            return false;
        }
        Outcome = outcome;
        fight.KeepRecord();
        Enter(LevelPhase.Closing);
        return true;
    }

    private IEnumerator Win(bool handedOver)
    {
        fight!.StopForWin();
        if (handedOver) controls?.HideControlBtn();
        yield return new WaitForSeconds(FightSceneManager.ClosingDelay);
        fight.CloseOnWinner(playerWon: true);
        yield return new WaitForSeconds(FightSceneManager.WinPanelWait);
        Enter(LevelPhase.Won);
        winPanel?.Show();
    }

    private IEnumerator Failed(bool handedOver)
    {
        fight!.StopForLoss();
        if (handedOver) controls?.HideControlBtn();
        yield return new WaitForSeconds(FightSceneManager.ClosingDelay);
        fight.CloseOnWinner(playerWon: false);
        yield return new WaitForSeconds(FightSceneManager.FailPanelWait);
        Enter(LevelPhase.Lost);
        failPanel?.Show();
    }

    // ---- back to Painting ------------------------------------------------------------------------

    /// <summary>
    /// Returns the same level to its painting phase after a loss or on demand: the level number
    /// and the model picture stay. Pressed while a win is still on screen, the win is credited
    /// and the next level starts instead, so leaving the win panel never loses it.
    /// </summary>
    public void ReStartLevel()
    {
        if (Takeover is { } takeover)
        {
            takeover.Restart();
            return;
        }
        if (winPanel is { IsWinPending: true })
        {
            winPanel.SettleWin();
            return;
        }
        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        failPanel?.Hide();
        ui?.ShowSetBtn();
        textures?.WinOrFailed(false);
        ResetPaintingPhase();
        HideLevelTimer();
    }

    /// <summary>Advances to the next level: number raised and stored, next picture, managers reset.</summary>
    public void NextLevel()
    {
        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        winPanel?.Hide();
        // Only a restart switches the root's button pair back: the menu button beside the coin
        // counter keeps the settings and quit within reach after a win.
        level!.AdvanceLevelNumber();
        level.LoadLevel();
        // The catalogue picks its picture from the level number, so the number goes up first.
        textures?.WinOrFailed(true);
        level.StoreLevel();
        ResetPaintingPhase(refreshUpgrades: true);
        HideLevelTimer();
    }

    private void ResetPaintingPhase(bool refreshUpgrades = false)
    {
        if (player is not null) player.gameState = GameState.Ready;
        if (board is not null)
        {
            board.GameObject.SetActive(true);
            board.Init();
        }
        if (upgrades is not null)
        {
            upgrades.Init();
            if (refreshUpgrades)
                foreach (var upgrade in upgrades.Upgrades) upgrade.InitShowUI();
        }
        if (fight is not null) fight.Init();
        else Log.Warning("LevelManager: no fight scene to reset.");
        Enter(LevelPhase.Painting);
    }

    /// <summary>The arena is reset (the level moves on, or a rig resets it): the fight's timeline stops with it.</summary>
    public void OnArenaReset()
    {
        StopAllRoutines();
        var delay = _openingDelay;
        _openingDelay = default;
        if (delay.IsActive()) delay.Kill();
        if (_phase == LevelPhase.Fighting) controls?.HideControlBtn();
        Outcome = FightEnd.None;
        Enter(LevelPhase.Painting);
    }

    // The timer judged the fight that just ended; the next one starts from zero at its fight button.
    private void HideLevelTimer() => controls?.Timer?.Hide();
}

/// <summary>A road that borrows the level's boards and fight for a while: it answers the fight and restart buttons.</summary>
public interface IRoadTakeover
{
    /// <summary>Whether its boards are up for painting.</summary>
    bool IsPainting { get; }

    /// <summary>The fight button was pressed.</summary>
    void StartFight();

    /// <summary>The interface root's restart button was pressed.</summary>
    void Restart();
}
