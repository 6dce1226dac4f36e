/*
 * Sets up the economy in a small scene of its own for tests, with a preference store that can
 * record commits. EconomyRig.Build prepares the scene, the stored values and the upgrade tables
 * first, then builds the interface under an inactive root, wakes it and runs one frame. Tests then
 * work through the returned rig, whose Refs lead to the wallet and upgrade parts. A
 * CommitRecordingStore can be passed in as prefs to see which integers were saved together.
 */
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Economy;

/// <summary>
/// A preference store that records what each commit (<see cref="Save"/>) put on record, so a test
/// can tell one write of two values from two writes.
/// </summary>
internal sealed class CommitRecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();

    public List<Dictionary<string, int>> Commits { get; } = new();
    /// <summary>
    /// Integers set since the last Save. Floats and strings go to the inner store without being
    /// recorded here.
    /// </summary>
    private readonly Dictionary<string, int> _pending = new();

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    /// <summary>
    /// The value can be read back at once, before any Save. Setting a key twice between two saves
    /// leaves only the later value in the commit.
    /// </summary>
    public void SetInt(string key, int value) { _inner.SetInt(key, value); _pending[key] = value; }
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();

    public void Save()
    {
        // A copy is stored because the pending set is cleared next. A Save with nothing pending
        // still adds an empty entry, so Commits.Count is the number of Save calls.
        Commits.Add(new Dictionary<string, int>(_pending));
        _pending.Clear();
    }
}

/// <summary>The economy built by its content builder in a small scene with a panel registry.</summary>
internal sealed class EconomyRig
{
    public const string SpeedTable = """
        { "upgradeData": [
            { "NeedMoney": 30, "Value": 4.0, "Coe": 3.0 },
            { "NeedMoney": 50, "Value": 5.0, "Coe": 3.5 },
            { "NeedMoney": 0, "Value": 6.0, "Coe": 4.0 } ] }
        """;

    public const string DamageTable = """
        { "upgradeData": [
            { "NeedMoney": 40, "Value": 1.0, "Coe": 1.0 },
            { "NeedMoney": 60, "Value": 1.5, "Coe": 1.0 },
            { "NeedMoney": 0, "Value": 2.0, "Coe": 1.0 } ] }
        """;

    private EconomyRig(Scene scene, IPreferenceStore prefs, EconomyRefs refs)
    {
        Scene = scene;
        Prefs = prefs;
        Refs = refs;
    }

    public Scene Scene { get; }
    public IPreferenceStore Prefs { get; }
    public EconomyRefs Refs { get; }
    public Log Log => Scene.Log;

    /// <summary>
    /// The keys are taken from the built upgrades, so tests need not repeat the names.
    /// </summary>
    public string SpeedKey => Refs.SpeedUpgrade.LevelKey;
    public string DamageKey => Refs.DamageUpgrade.LevelKey;

    /// <summary>
    /// Builds and runs the first frame. <paramref name="balance"/> is stored before the wallet
    /// wakes; <paramref name="tables"/> replaces the two tables (null: the rig's three-row tables).
    /// </summary>
    public static EconomyRig Build(int balance = 0, IPreferenceStore? prefs = null,
        IReadOnlyDictionary<string, string>? tables = null, Action<IPreferenceStore>? seed = null, bool rethrow = true)
    {
        var scene = new Scene(7) { RethrowCallbackExceptions = rethrow };
        scene.Screen.Set(1280, 720);
        // The scene has to exist first, because the default store writes to its log.
        prefs ??= new MemoryPreferenceStore(scene.Log);
        GameContext.Begin(scene, prefs);
        // A balance of 0 writes nothing, which leaves the key absent as in a first game.
        if (balance != 0) prefs.SetInt(NameCode.TotalMoney, balance);
        // Runs after the balance is stored, so a seed may overwrite it, and before any component
        // wakes to read it.
        seed?.Invoke(prefs);
        // The tables are in place before the content is built and woken, so the upgrades can find
        // them.
        scene.SetService(new ResourceStore(tables ?? new Dictionary<string, string>
        {
            [NameCode.MoveSpeedData] = SpeedTable,
            [NameCode.DamageData] = DamageTable,
        }, scene.Log));

        var canvas = UiFactory.ScreenCanvas(scene, "UIRoot");
        var root = canvas.GameObject;
        // Kept inactive while panels, content and UIManager are added, so none of them wakes
        // before the others exist.
        root.SetActive(false);
        root.CreateChild("BoardPanel").AddComponent<BoardPanel>();
        var refs = EconomyContent.Build(scene, root);
        root.AddComponent<UIManager>();
        root.SetActive(true);
        scene.Step(1);
        return new EconomyRig(scene, prefs, refs);
    }

    /// <summary>
    /// Pairs two table texts with their resource names, ready to pass to Build as its tables
    /// argument.
    /// </summary>
    public static Dictionary<string, string> Tables(string speed, string damage) => new()
    {
        [NameCode.MoveSpeedData] = speed,
        [NameCode.DamageData] = damage,
    };

    public string PriceText(Upgrade_Base b) => b.needMoney_Text!.Content;
}
