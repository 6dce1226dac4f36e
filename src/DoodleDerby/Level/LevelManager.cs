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
        if (UIManager.TryGetPanel<NextLevelPanel>() is { IsWinPending: true } winPanel)
        {
            winPanel.SettleWin();
            return;
        }
        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        UIManager.GetPanel<RestartPanel>().Hide();
        UIManager.Instance?.ShowSetBtn();
        FuncManager.GetManager<TextureManager>().WinOrFailed(false);
        ResetPaintingPhase();
        HideLevelTimer();
    }

    /// <summary>Advances to the next level: number raised and stored, next picture, managers reset.</summary>
    public void NextLevel()
    {
        VibratorManager.Trigger((int)HapticTypes.LightImpact);
        UIManager.GetPanel<NextLevelPanel>().Hide();
        // Only a restart switches the root's button pair back: the menu button in the corner
        // keeps the settings and quit within reach after a win.
        AdvanceLevelNumber();
        LoadLevel();
        // The catalogue picks its picture from the level number, so the number goes up first.
        FuncManager.GetManager<TextureManager>().WinOrFailed(true);
        StoreLevel();
        ResetPaintingPhase(refreshUpgrades: true);
        HideLevelTimer();
    }

    private void ResetPaintingPhase(bool refreshUpgrades = false)
    {
        if (PlayerController.Instance is { } player) player.gameState = GameState.Ready;
        var board = UIManager.GetPanel<BoardPanel>();
        board.GameObject.SetActive(true);
        board.Init();
        var upgrades = UIManager.GetPanel<UpgradePanel>();
        upgrades.Init();
        if (refreshUpgrades)
            foreach (var upgrade in upgrades.Upgrades) upgrade.InitShowUI();
        if (FightSceneManager.Instance is { } fight) fight.Init();
        else Log.Warning("LevelManager: no fight scene to reset.");
    }

    // The timer judged the fight that just ended; the next one starts from zero at its fight button.
    private static void HideLevelTimer() => UIManager.TryGetPanel<StartPanel>()?.Timer?.Hide();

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
