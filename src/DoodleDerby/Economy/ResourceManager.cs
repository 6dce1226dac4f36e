using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Economy;

/// <summary>
/// Loads the two upgrade tables when the scene is built and hands them out by kind; every caller
/// of one kind shares the one table (and its level index).
/// <para>The tables come from the scene's <see cref="ResourceStore"/> service, or from the "Data"
/// folder next to the program when none is installed. A table that is missing or broken is a
/// start-up error in the log naming the file and the fault; that kind then gets a single-level
/// table with the base stats, so the game still plays, with nothing to buy for it.</para>
/// </summary>
public sealed class ResourceManager : SingletonManager<ResourceManager>
{
    public const string DataFolderName = "Data";

    /// <summary>Stats of the single level used in place of a table that could not be loaded.</summary>
    public static readonly UpgradeMessage FallbackMoveSpeed = new(0, 4f, 3f);
    public static readonly UpgradeMessage FallbackDamage = new(0, 1f, 1f);

    public Dictionary<UpgradeType, UpgradeData> upgradeDatas = new();

    /// <summary>The kinds whose table failed to load (and got the fallback).</summary>
    public IReadOnlyCollection<UpgradeType> FailedTables => _failed;

    private readonly HashSet<UpgradeType> _failed = new();

    protected override void OnCreate()
    {
        upgradeDatas = new Dictionary<UpgradeType, UpgradeData>();
        var store = Scene.GetService<ResourceStore>() ?? ResourceStore.FromAppFolder(DataFolderName, Log);
        upgradeDatas.Add(UpgradeType.MoveSpeed, LoadOrFallback(store, NameCode.MoveSpeedData, UpgradeType.MoveSpeed, FallbackMoveSpeed));
        upgradeDatas.Add(UpgradeType.Damage, LoadOrFallback(store, NameCode.DamageData, UpgradeType.Damage, FallbackDamage));
    }

    /// <summary>The table of <paramref name="type"/>.</summary>
    public UpgradeData GetCookingData(UpgradeType type)
    {
        if (upgradeDatas.TryGetValue(type, out var data)) return data;
        throw new KeyNotFoundException($"No upgrade table of kind {type}.");
    }

    private UpgradeData LoadOrFallback(ResourceStore store, string path, UpgradeType type, UpgradeMessage fallback)
    {
        try
        {
            return UpgradeData.Load(store, path, type);
        }
        catch (UpgradeDataException ex)
        {
            _failed.Add(type);
            Log.Error($"{ex.Message} The {type} upgrade is locked at its base level until the file is fixed.");
            return new UpgradeData(new[] { fallback }, path + " (fallback)");
        }
    }
}
