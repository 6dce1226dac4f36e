using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Level;

/// <summary>
/// Owns the level number: read from the store at creation, shown in the level label, raised by a
/// won level and kept by a restart.
/// </summary>
public sealed class LevelManager : BaseFuncManager
{
    /// <summary>Highest level number the game reads or stores; far beyond any real play.</summary>
    public const int MaxLevel = 99_999;

    public List<SceneObject> levels = new();
    public SceneObject? levelParent;
    /// <summary>Set by level content; the shipped scene has none, so it stays empty.</summary>
    public SceneObject? currentLevel;
    private int levelNum = 1;
    public Text? levelNumText;

    /// <summary>When on (the shipped scene), the level number is kept between runs.</summary>
    public bool isUsePre = true;

    public SceneObject? CurrentLevel => currentLevel;

    public int LevelNum
    {
        get => levelNum;
        set => levelNum = ClampLevel(value, "set");
    }

    /// <summary>Coins the current level made; written, never read.</summary>
    public int CurrentLevelMakeCoin { get; set; }

    // Collaborators, found once when the manager starts. Each falls back to its lookup at first
    // use: a restart can come before the first frame, and a rig may add the interface later.
    private NextLevelPanel? _winPanel;
    private RestartPanel? _failPanel;
    private BoardPanel? _board;
    private UpgradePanel? _upgrades;
    private StartPanel? _startPanel;
    private TextureManager? _textures;
    private UIManager? _ui;
    private PlayerController? _player;
    private FightSceneManager? _fight;

    private NextLevelPanel? PendingWinPanel => _winPanel ??= UIManager.TryGetPanel<NextLevelPanel>();
    private NextLevelPanel WinPanel => _winPanel ??= UIManager.GetPanel<NextLevelPanel>();
    private RestartPanel FailPanel => _failPanel ??= UIManager.GetPanel<RestartPanel>();
    private BoardPanel Board => _board ??= UIManager.GetPanel<BoardPanel>();
    private UpgradePanel Upgrades => _upgrades ??= UIManager.GetPanel<UpgradePanel>();
    private TextureManager Textures => _textures ??= FuncManager.GetManager<TextureManager>();
    private StartPanel? StartPanel => _startPanel ??= UIManager.TryGetPanel<StartPanel>();
    private UIManager? Ui => _ui ??= UIManager.Instance;
    private PlayerController? Player => _player ??= PlayerController.Instance;
    private FightSceneManager? Fight => _fight ??= FightSceneManager.Instance;

    protected override void Start()
    {
        _winPanel ??= UIManager.TryGetPanel<NextLevelPanel>();
        _failPanel ??= UIManager.TryGetPanel<RestartPanel>();
        _board ??= UIManager.TryGetPanel<BoardPanel>();
        _upgrades ??= UIManager.TryGetPanel<UpgradePanel>();
        _startPanel ??= UIManager.TryGetPanel<StartPanel>();
        _textures ??= FuncManager.TryGetManager<TextureManager>();
        _ui ??= UIManager.Instance;
        _player ??= PlayerController.Instance;
        _fight ??= FightSceneManager.Instance;
    }

    protected override void Awake()
    {
        levelParent = Scene.CreateObject("LevelParent");
        levelNum = isUsePre ? ClampLevel(DataStore.GetInt(NameCode.LevelNum, DataStore.DefaultLevelNum), "stored") : 1;
        LoadLevel();
    }

    /// <summary>Shows "Level 01" .. "Level 09", then "Level 10", "Level 11"...</summary>
    public void LoadLevel()
    {
        if (levelNumText is not null) levelNumText.Content = LevelLabel(levelNum);
    }

    public static string LevelLabel(int number) =>
        number <= 9
            ? "Level 0" + number.ToString(CultureInfo.InvariantCulture)
            : "Level " + number.ToString(CultureInfo.InvariantCulture);

    public LevelMessage? GetLevelMessage() => currentLevel?.GetComponent<LevelMessage>();

    /// <summary>A number below 1 would index the catalogue at -1, one at int.MaxValue would overflow on the next win.</summary>
    private int ClampLevel(int value, string what)
    {
        if (value is >= 1 and <= MaxLevel) return value;
        int clamped = Math.Clamp(value, 1, MaxLevel);
        Log.Warning($"LevelManager: {what} level number {value} is outside 1..{MaxLevel}; using {clamped}.");
        return clamped;
    }

    internal void StoreLevel() => DataStore.SetInt(NameCode.LevelNum, levelNum);

    /// <summary>
    /// Returns the same level to its painting phase after a loss or on demand: the level number
    /// and the model picture stay. Pressed while a win is still on screen, the win is credited
    /// and the next level starts instead, so leaving the win panel never loses it.
    /// </summary>
    public void ReStartLevel()
    {
        if (PendingWinPanel is { IsWinPending: true } winPanel)
        {
            winPanel.SettleWin();
            return;
        }
        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        FailPanel.Hide();
        Ui?.ShowSetBtn();
        Textures.WinOrFailed(false);
        ResetPaintingPhase();
        HideLevelTimer();
    }

    /// <summary>Advances to the next level: number raised and stored, next picture, managers reset.</summary>
    public void NextLevel()
    {
        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        WinPanel.Hide();
        // Only a restart switches the root's button pair back: the menu button beside the coin
        // counter keeps the settings and quit within reach after a win.
        AdvanceLevelNumber();
        LoadLevel();
        // The catalogue picks its picture from the level number, so the number goes up first.
        Textures.WinOrFailed(true);
        StoreLevel();
        ResetPaintingPhase(refreshUpgrades: true);
        HideLevelTimer();
    }

    private void ResetPaintingPhase(bool refreshUpgrades = false)
    {
        if (Player is { } player) player.gameState = GameState.Ready;
        var board = Board;
        board.GameObject.SetActive(true);
        board.Init();
        var upgrades = Upgrades;
        upgrades.Init();
        if (refreshUpgrades)
            foreach (var upgrade in upgrades.Upgrades) upgrade.InitShowUI();
        if (Fight is { } fight) fight.Init();
        else Log.Warning("LevelManager: no fight scene to reset.");
    }

    // The timer judged the fight that just ended; the next one starts from zero at its fight button.
    private void HideLevelTimer() => StartPanel?.Timer?.Hide();

    /// <summary>Raises the level number by one, kept within the sane range.</summary>
    internal void AdvanceLevelNumber()
    {
        if (levelNum >= MaxLevel)
        {
            Log.Warning($"LevelManager: level {levelNum} is the last one counted; the number stays.");
            levelNum = MaxLevel;
            return;
        }
        levelNum++;
    }
}

/// <summary>Per-level data: the level camera and the play times that earn three or two stars.</summary>
public sealed class LevelMessage : Component
{
    public VirtualCamera? levelCamera;
    public int threeStarNeedTime;
    public int secondStarNeedTime;

    public VirtualCamera? LevelCamera => levelCamera;

    /// <summary>3 stars up to the first threshold, 2 up to the second, else 1.</summary>
    public int GetLevelStartLevel(int time)
    {
        if (time <= threeStarNeedTime) return 3;
        if (time <= secondStarNeedTime) return 2;
        return 1;
    }
}
