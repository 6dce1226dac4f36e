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

    private StrokeHistory? _history;

    /// <summary>Takes back the newest stroke; pressable while there is one.</summary>
    public Button? undoButton;

    /// <summary>Setting: the undo button's click.</summary>
    public AudioClip? onClickClip;

    /// <summary>True from the fight button until the next level start: the painting phase is over.</summary>
    public bool IsFightStarted => flow is { IsPainting: false };

    protected override void Awake()
    {
        base.Awake();
        board_Match = GetComponentInChildren<Board_Match>(includeInactive: true);
        board_Show = GetComponentInChildren<Board_Show>(includeInactive: true);
        if (board_Match is null) Log.Error("BoardPanel: no paint board (Board_Match) below the panel.");
        if (board_Show is null) Log.Error("BoardPanel: no display board (Board_Show) below the panel.");
    }

    /// <summary>The level's road; wired when the scene is built. The fight button's steps run there.</summary>
    public LevelFlow? flow;

    protected override void Start()
    {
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
        if (IsFightStarted || board_Match?.PaintTexture is not { } paint || !paint.Undo()) return false;
        AudioManager.PlayAudioClip(onClickClip);
        // Everything taken back is a blank board, as after Refresh, and gets the same layout.
        if (!paint.CanUndo && paint.IsBlank) (flow?.upgrades ?? UIManager.TryGetPanel<UpgradePanel>())?.ShowBlankBoard();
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
        resultOverlay.Show(show, LastDoodle?.Painting, carrier.Name, LastDoodle?.Likeness ?? 0f);
    }

    /// <summary>What the fight takes from the board: the painting, and what it was painted for and became.</summary>
    private FightDoodle? TakeDoodle(TextureManager textures, ObjectTemplate carrier)
    {
        if (board_Match?.LastPainting is not { } painting) return null;
        var model = textures.GetCarrier(textures.GetTargetTex())?.Name ?? carrier.Name;
        int level = flow?.level?.LevelNum ?? 1;
        // The matcher chose the carrier; what the painting earns is how well it copies the model's lines.
        float likeness = _likeness.Judge(painting, model, Log);
        return new FightDoodle(painting, level, model, carrier.Name, board_Match.LastSimilarity, likeness);
    }

    private readonly LikenessJudge _likeness = new();

    /// <summary>Level start: replacement board hidden, model picture shown, paint cleared.</summary>
    public void Init()
    {
        LastDoodle = null;
        resultOverlay?.Hide();
        board_Match?.Init();
        board_Show?.SetShowTexture();
        ClearPaint();
    }

    public void ClearPaint() => board_Match?.PaintTexture?.Clear();

    /// <summary>The carrier of the catalogue picture the painting matched best (none when it named none).</summary>
    public ObjectTemplate? MatchedCarrier(TextureManager textures) => textures.GetCarrier(board_Match?.GetHighestMatchTexture());

    /// <summary>Takes the painting into the fight: kept as <see cref="LastDoodle"/>, and the card shows what it became.</summary>
    public FightDoodle? TakePainting(TextureManager textures, ObjectTemplate carrier)
    {
        LastDoodle = TakeDoodle(textures, carrier);
        ShowMatchResult(textures, carrier);
        return LastDoodle;
    }

    /// <summary>
    /// The fight button: scores the painting, hands the winning picture's carrier to the fight
    /// and hides the boards (the steps are the level flow's). Honoured once per painting phase,
    /// and only while the board is up: a double click or a late click does not stage a second fight.
    /// </summary>
    public void StartFight()
    {
        if (flow is null)
        {
            Log.Error("BoardPanel: no level flow was wired; the fight does not start.");
            return;
        }
        flow.StartFight();
    }
}
