using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using DoodleDerby.Platform;

namespace DoodleDerby.Economy;

/// <summary>The two upgrades the game was first made with; <see cref="UpgradeKinds"/> declares what each is.</summary>
public enum UpgradeType
{
    MoveSpeed = 0,
    Damage = 1,
}

/// <summary>
/// One row of an upgrade table: the price of the step from this row's level to the next, the stat
/// at this level, and a second coefficient (the move-speed table's speed-change rate).
/// </summary>
public readonly record struct UpgradeMessage(int NeedMoney, float Value, float Coe);

/// <summary>A table that cannot be used; the message names the asset and the offending row.</summary>
public sealed class UpgradeDataException : Exception
{
    public UpgradeDataException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// One upgrade table: its rows in level order (level L is row L, the first element is level 1) and
/// the level index built by <see cref="Init"/>. Tables are authored as JSON:
/// <code>{ "upgradeData": [ { "NeedMoney": 30, "Value": 4.0, "Coe": 3.0 }, ... ] }</code>
/// Every field the game reads must be written out: a missing price read as 0 would give a level away.
/// </summary>
public sealed partial class UpgradeData
{
    /// <summary>The rows, as authored.</summary>
    public List<UpgradeMessage> upgradeData = new();

    /// <summary>Level to row, filled by <see cref="Init"/>.</summary>
    private readonly Dictionary<int, UpgradeMessage> upgrade_Dic = new();

    public UpgradeData() { }

    public UpgradeData(IEnumerable<UpgradeMessage> rows, string name = "")
    {
        upgradeData = rows.ToList();
        Name = name;
    }

    /// <summary>Where the table came from (its asset path), for log lines.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The number of rows, read afresh each time.</summary>
    public int MaxLevel => upgradeData.Count;

    public Dictionary<int, UpgradeMessage> Upgrade_Dic => upgrade_Dic;

    /// <summary>Adds every level missing from the index; levels already there keep their row.</summary>
    public void Init()
    {
        for (int k = 1; k <= MaxLevel; k++)
            upgrade_Dic.TryAdd(k, upgradeData[k - 1]);
    }

    /// <summary>
    /// <paramref name="level"/> pulled into 1 .. <see cref="MaxLevel"/>: a stored level from an older
    /// table (or a hand-edited file) must still name a row.
    /// </summary>
    public int ClampLevel(int level) => Math.Clamp(level, 1, Math.Max(1, MaxLevel));

    /// <summary>The row of <paramref name="level"/>, clamped into the table.</summary>
    public UpgradeMessage Row(int level) => upgradeData[ClampLevel(level) - 1];

    /// <summary>Loads and checks the table at <paramref name="path"/> for what <paramref name="kind"/> reads of it.</summary>
    /// <exception cref="UpgradeDataException">Missing, unreadable or invalid; the message names the file.</exception>
    public static UpgradeData Load(ResourceStore store, string path, UpgradeType kind) => Load(store, path, UpgradeKinds.Of(kind).ReadsCoe);

    /// <summary>Loads and checks the table of <paramref name="kind"/>.</summary>
    /// <exception cref="UpgradeDataException">Missing, unreadable or invalid; the message names the file.</exception>
    public static UpgradeData Load(ResourceStore store, UpgradeKind kind) => Load(store, kind.TablePath, kind.ReadsCoe);

    private static UpgradeData Load(ResourceStore store, string path, bool readsCoe)
    {
        string text;
        try { text = store.LoadText(path); }
        catch (ResourceLoadException ex)
        {
            throw new UpgradeDataException($"Upgrade table '{path}' could not be loaded: {ex.Message}", ex);
        }
        return Parse(text, path, readsCoe);
    }

    /// <summary>
    /// Reads a one-row table and drops it. The JSON reader's first use costs 20-30 ms (its code
    /// loaded and set up): a start-up calls this on a spare thread, so the scene's build, which
    /// reads the two real tables, does not pay that.
    /// </summary>
    public static void WarmUp() => Parse(WarmUpTable, "warm-up", readsCoe: true);

    private const string WarmUpTable = """{ "upgradeData": [ { "NeedMoney": 0, "Value": 1, "Coe": 1 } ] }""";

    /// <summary>Loads the table at a shipped kind's path, checked for that kind.</summary>
    /// <exception cref="UpgradeDataException">No shipped kind keeps its table there, or the table is unusable.</exception>
    public static UpgradeData Load(ResourceStore store, string path) =>
        UpgradeKinds.ForTable(path) is { } kind
            ? Load(store, kind)
            : throw new UpgradeDataException($"Upgrade table '{path}' belongs to no upgrade the game sells.");

    /// <summary>True when the upgrade of <paramref name="kind"/> reads the Coe column (only move speed does).</summary>
    public static bool ReadsCoe(UpgradeType kind) => UpgradeKinds.Of(kind).ReadsCoe;

    /// <summary>
    /// Reads and checks a table from its JSON text; <paramref name="name"/> goes into every error,
    /// with the row and the field at fault. Only what the upgrade of <paramref name="kind"/> reads
    /// is checked: Value on every row, the price on every row but the last (the top level is never
    /// bought from), Coe only where the kind uses it. A column the game never reads may hold
    /// anything, or be left out (it is then 0).
    /// </summary>
    /// <exception cref="UpgradeDataException">The text is not a usable table.</exception>
    public static UpgradeData Parse(string json, string name, UpgradeType kind = UpgradeType.MoveSpeed) =>
        Parse(json, name, ReadsCoe(kind));

    /// <summary>The same for a kind that reads the Coe column or not.</summary>
    /// <exception cref="UpgradeDataException">The text is not a usable table.</exception>
    public static UpgradeData Parse(string json, string name, bool readsCoe)
    {
        TableFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, Reader.TableFile);
        }
        catch (JsonException ex)
        {
            string at = ex.LineNumber is long line ? $" at line {line + 1}" : "";
            throw new UpgradeDataException($"Upgrade table '{name}' is not valid JSON{at}: {ex.Message}", ex);
        }
        if (file?.upgradeData is not { } rows)
            throw new UpgradeDataException($"Upgrade table '{name}' has no \"upgradeData\" list of rows.");
        if (rows.Count == 0)
            throw new UpgradeDataException($"Upgrade table '{name}' has no rows; it needs at least one level.");

        var result = new List<UpgradeMessage>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            string where = $"Upgrade table '{name}', row {i + 1}";
            var row = rows[i] ?? throw new UpgradeDataException($"{where}: the row is null.");
            bool bought = i < rows.Count - 1;

            int price = 0;
            if (bought)
            {
                price = (int)Number(row.NeedMoney, where, "NeedMoney", integer: true);
                if (price < 0)
                    throw new UpgradeDataException($"{where}: NeedMoney is {price}; a price cannot be negative.");
            }
            else if (TryNumber(row.NeedMoney, integer: true, out double lastPrice))
            {
                price = (int)lastPrice;
            }

            float value = (float)Number(row.Value, where, "Value", integer: false);
            if (!float.IsFinite(value) || value <= 0f)
                throw new UpgradeDataException($"{where}: Value is {Show(value)}; it must be above 0.");

            float coe = 0f;
            if (readsCoe)
            {
                coe = (float)Number(row.Coe, where, "Coe", integer: false);
                // The carrier divides by its speed-change rate when it times a speed change.
                if (!float.IsFinite(coe) || coe <= 0f)
                    throw new UpgradeDataException($"{where}: Coe is {Show(coe)}; it must be above 0.");
            }
            else if (TryNumber(row.Coe, integer: false, out double unusedCoe))
            {
                coe = (float)unusedCoe;
            }
            result.Add(new UpgradeMessage(price, value, coe));
        }
        return new UpgradeData(result, name);
    }

    private static double Number(JsonElement? field, string where, string fieldName, bool integer)
    {
        if (field is null) throw new UpgradeDataException($"{where}: {fieldName} is missing.");
        if (TryNumber(field, integer, out double number)) return number;
        string what = integer ? "a whole number of coins" : "a number";
        throw new UpgradeDataException($"{where}: {fieldName} is {field.Value.GetRawText()}; it must be {what}.");
    }

    private static bool TryNumber(JsonElement? field, bool integer, out double number)
    {
        number = 0;
        if (field is not { ValueKind: JsonValueKind.Number } element) return false;
        if (integer)
        {
            if (!element.TryGetInt32(out int whole)) return false;
            number = whole;
            return true;
        }
        return element.TryGetDouble(out number);
    }

    private static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    // The file's shape; nullable fields tell a missing entry from an authored 0.
    private sealed class TableFile
    {
        public List<RowFile?>? upgradeData { get; set; }
    }

    // Fields are kept raw so that a column the game never reads cannot fail the whole file.
    private sealed class RowFile
    {
        public JsonElement? NeedMoney { get; set; }
        public JsonElement? Value { get; set; }
        public JsonElement? Coe { get; set; }
    }

    // The reader is generated at build time (no reflection and no converters made at run time,
    // which the start-up would otherwise spend in the JIT) and takes the data store's own lenient
    // settings, the tables being authored by hand: one place says how lenient a table may be.
    [JsonSerializable(typeof(TableFile))]
    private sealed partial class TableJson : JsonSerializerContext;

    private static readonly TableJson Reader = new(new JsonSerializerOptions(ResourceStore.JsonOptions));
}
