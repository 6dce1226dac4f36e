using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Economy;

/// <summary>
/// Loads the upgrade tables when the scene is built, one for each kind the game sells, and hands
/// them out by kind; every caller of one kind shares the one table (and its level index).
/// <para>The tables come from the scene's <see cref="ResourceStore"/> service, or from the "Data"
/// folder next to the program when none is installed. A table that is missing or broken is a
/// start-up error in the log naming the file and the fault; that kind then gets a single-level
/// table with the base stats (<see cref="UpgradeKind.Fallback"/>), so the game still plays, with
/// nothing to buy for it.</para>
/// </summary>
public sealed class ResourceManager : SingletonManager<ResourceManager>
{
    public const string DataFolderName = "Data";

    /// <summary>Stats of the single level used in place of a table that could not be loaded.</summary>
    public static UpgradeMessage FallbackMoveSpeed => UpgradeKinds.MoveSpeed.Fallback;
    public static UpgradeMessage FallbackDamage => UpgradeKinds.Damage.Fallback;

    /// <summary>Setting: the kinds whose tables to load; the shipped two when the scene sets none.</summary>
    public IReadOnlyList<UpgradeKind> kinds = UpgradeKinds.Shipped;

    private readonly Dictionary<string, UpgradeData> _tables = new(StringComparer.Ordinal);
    private readonly List<UpgradeKind> _failed = new();

    /// <summary>The first kinds whose table failed to load (and got the fallback).</summary>
    public IReadOnlyCollection<UpgradeType> FailedTables => _failed.Where(k => k.Type is not null).Select(k => k.Type!.Value).ToList();

    /// <summary>Every kind whose table failed to load.</summary>
    public IReadOnlyList<UpgradeKind> FailedKinds => _failed;

    protected override void OnCreate()
    {
        _tables.Clear();
        _failed.Clear();
        var store = Scene.GetService<ResourceStore>() ?? ResourceStore.FromAppFolder(DataFolderName, Log);
        foreach (var kind in kinds)
        {
            if (_tables.ContainsKey(kind.Name)) Log.Error($"ResourceManager: a second upgrade kind named '{kind.Name}' was left out.");
            else _tables.Add(kind.Name, LoadOrFallback(store, kind));
        }
    }

    /// <summary>The table of <paramref name="type"/>.</summary>
    public UpgradeData GetCookingData(UpgradeType type) => GetCookingData(UpgradeKinds.Of(type));

    /// <summary>The table of <paramref name="kind"/>.</summary>
    public UpgradeData GetCookingData(UpgradeKind kind)
    {
        if (_tables.TryGetValue(kind.Name, out var data)) return data;
        throw new KeyNotFoundException($"No upgrade table of kind {kind.Name}.");
    }

    private UpgradeData LoadOrFallback(ResourceStore store, UpgradeKind kind)
    {
        try
        {
            return UpgradeData.Load(store, kind);
        }
        catch (UpgradeDataException ex)
        {
            _failed.Add(kind);
            Log.Error($"{ex.Message} The {kind.Name} upgrade is locked at its base level until the file is fixed.");
            return new UpgradeData(new[] { kind.Fallback }, kind.TablePath + " (fallback)");
        }
    }
}
