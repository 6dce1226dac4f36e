using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Economy;

/// <summary>
/// The shipped game over the test upgrade tables, with a balance and any other values on record
/// before it starts, run through its first frame (when the upgrade buttons read their levels).
/// </summary>
internal static class EconomyGame
{
    public static GameHarness Start(int balance = 0, IPreferenceStore? prefs = null,
        IReadOnlyDictionary<string, string>? tables = null, Action<IPreferenceStore>? seed = null)
    {
        prefs ??= new MemoryPreferenceStore();
        if (balance != 0) prefs.SetInt(NameCode.TotalMoney, balance);
        seed?.Invoke(prefs);
        var h = new GameHarness(prefs: prefs, tables: tables ?? UpgradeTables.With());
        h.Step();
        return h;
    }

    public static string Price(Upgrade_Base upgrade) => upgrade.needMoney_Text!.Content;
}
