using DoodleDerby.Album;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Painting;

/// <summary>
/// The paint board panel: the model picture beside the paint board. It resets them at each level
/// start, wipes the paint, and turns the painting into a carrier when the fight button is pressed.
/// </summary>
public sealed class BoardPanel : BaseUIManager
{
    public Board_Match? board_Match;
    public Board_Show? board_Show;

    private bool _fightStarted;
    private StrokeHistory? _history;

    /// <summary>Takes back the newest stroke; pressable while there is one.</summary>
    public Button? undoButton;

    /// <summary>Setting: the undo button's click.</summary>
    public AudioClip? onClickClip;

    /// <summary>True from the fight button until the next level start: the painting phase is over.</summary>
    public bool IsFightStarted => _fightStarted;

    protected override void Awake()
    {
        base.Awake();
        board_Match = GetComponentInChildren<Board_Match>(includeInactive: true);
        board_Show = GetComponentInChildren<Board_Show>(includeInactive: true);
        if (board_Match is null) Log.Error("BoardPanel: no paint board (Board_Match) below the panel.");
        if (board_Show is null) Log.Error("BoardPanel: no display board (Board_Show) below the panel.");
    }

    // Collaborators, found once when the panel starts. Each falls back to a lookup at first use,
    // so a call before Start (or in a rig that adds a part later) still finds them, or fails with
    // the registry's own message.
    private UpgradePanel? _upgrades;
    private StartPanel? _startPanel;
    private AudioManager? _audio;
    private TextureManager? _textures;
    private FightSceneManager? _fight;

    private UpgradePanel Upgrades => _upgrades ??= UIManager.GetPanel<UpgradePanel>();
    private AudioManager Audio => _audio ??= FuncManager.GetManager<AudioManager>();
    private TextureManager Textures => _textures ??= FuncManager.GetManager<TextureManager>();
    private FightSceneManager? Fight => _fight ??= FightSceneManager.Instance;
    private StartPanel? StartPanel => _startPanel ??= UIManager.TryGetPanel<StartPanel>();

    protected override void Start()
    {
        _upgrades = UIManager.TryGetPanel<UpgradePanel>();
        _startPanel = UIManager.TryGetPanel<StartPanel>();
        _audio = FuncManager.TryGetManager<AudioManager>();
        _textures = FuncManager.TryGetManager<TextureManager>();
        _fight = FightSceneManager.Instance;
        undoButton?.OnClick.AddListener(() => UndoStroke());
        _history = board_Match?.PaintTexture?.History;
        if (_history is not null) _history.Changed += ShowUndo;
        Init();
        ShowUndo();
    }

    protected override void OnDestroy()
    {
        if (_history is not null) _history.Changed -= ShowUndo;
    }

    /// <summary>Takes back the newest stroke (the undo button, Ctrl+Z); the rest of the painting stays.</summary>
    public bool UndoStroke()
    {
        if (_fightStarted || board_Match?.PaintTexture is not { } paint || !paint.Undo()) return false;
        AudioManager.PlayAudioClip(onClickClip);
        // Everything taken back is a blank board, as after Refresh, and gets the same layout.
        if (!paint.CanUndo && paint.IsBlank) Upgrades.ShowBlankBoard();
        return true;
    }

    private void ShowUndo()
    {
        if (undoButton is not null) undoButton.Interactable = _history?.CanUndo ?? false;
    }

    /// <summary>The card that tells the player which picture the painting matched; optional.</summary>
    public MatchResultOverlay? resultOverlay;

    /// <summary>The painting the last fight was started with; null before the first fight button.</summary>
    public FightDoodle? LastDoodle { get; private set; }

    private void ShowMatchResult(TextureManager textures, ObjectTemplate carrier)
    {
        if (resultOverlay is null || board_Match?.LastWinner is not { } winner) return;
        Texture? show = null;
        foreach (var entry in textures.textureToModels)
            if (ReferenceEquals(entry.MatchTexture, winner)) { show = entry.ShowTexture; break; }
        resultOverlay.Show(show, LastDoodle?.Painting, carrier.Name, board_Match.LastSimilarity);
    }

    /// <summary>What the fight takes from the board: the painting, and what it was painted for and became.</summary>
    private FightDoodle? TakeDoodle(TextureManager textures, ObjectTemplate carrier)
    {
        if (board_Match?.LastPainting is not { } painting) return null;
        var model = textures.GetCarrier(textures.GetTargetTex())?.Name ?? carrier.Name;
        int level = FuncManager.GetManager<LevelManager>().LevelNum;
        return new FightDoodle(painting, level, model, carrier.Name, board_Match.LastSimilarity, board_Match.LastLikeness);
    }

    /// <summary>Level start: replacement board hidden, model picture shown, paint cleared.</summary>
    public void Init()
    {
        _fightStarted = false;
        LastDoodle = null;
        resultOverlay?.Hide();
        board_Match?.Init();
        board_Show?.SetShowTexture();
        ClearPaint();
    }

    public void ClearPaint() => board_Match?.PaintTexture?.Clear();

    /// <summary>
    /// The fight button: scores the painting, hands the winning picture's carrier to the fight
    /// and hides the boards. Honoured once per painting phase, and only while the board is up:
    /// a double click or a late click does not stage a second fight.
    /// </summary>
    public void StartFight()
    {
        if (_fightStarted || !GameObject.ActiveInHierarchy)
        {
            Log.Info("BoardPanel: a fight was asked for outside the painting phase; ignored.");
            return;
        }
        _fightStarted = true;
        var upgrades = Upgrades;
        // Off and out of the way: the drive buttons take the bottom of the screen during the fight.
        upgrades.SetFightButtons(false);

        AudioManager.PlayAudioClip(upgrades.onClickBtnClip);
        var audio = Audio;
        audio.PlaySound(NameCode.SoundFightBGM, false, true);
        var textures = Textures;
        var carrier = textures.GetCarrier(board_Match?.GetHighestMatchTexture());
        var fight = Fight;
        if (carrier is null || fight is null)
        {
            // Nothing to fight with: stay in the painting phase rather than stage an empty fight.
            Log.Error(carrier is null
                ? "BoardPanel: the painting named no carrier; the fight does not start."
                : "BoardPanel: there is no fight scene; the fight does not start.");
            _fightStarted = false;
            upgrades.SetFightButtons(true);
            audio.PlaySound(NameCode.SoundPaintBGM, false, true);
            return;
        }
        LastDoodle = TakeDoodle(textures, carrier);
        ShowMatchResult(textures, carrier);
        fight.CreatePlayer(carrier);
        fight.CreateAI();
        fight.GetMinDistance();
        fight.OnStartCamera();
        GameObject.SetActive(false);
        if (LastDoodle is { } doodle)
        {
            // The player fights under their own painting, and it goes into the album.
            if (fight.Player is { } player) fight.doodleFlag?.Attach(player, doodle.Painting);
            FuncManager.TryGetManager<DoodleAlbum>()?.Add(doodle);
        }

        // The stars judge how fast the fight is won, timed from this press.
        if (StartPanel?.Timer is { } timer)
        {
            timer.Show();
            timer.IsTimer = true;
        }
    }
}
