using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Level;

/// <summary>
/// Owns the level number: read from the store at creation, shown in the level label, raised by a
/// won level and kept by a restart. The two transitions of a level are run by <see cref="LevelFlow"/>.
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

    /// <summary>The level's road; wired when the scene is built. The two transitions run there.</summary>
    public LevelFlow? flow;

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
    public void ReStartLevel() => Flow.ReStartLevel();

    /// <summary>Advances to the next level: number raised and stored, next picture, managers reset.</summary>
    public void NextLevel() => Flow.NextLevel();

    private LevelFlow Flow => flow ?? throw new InvalidOperationException("LevelManager: no level flow was wired when the scene was built.");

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
