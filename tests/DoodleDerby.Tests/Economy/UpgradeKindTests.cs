using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Economy;

/// <summary>
/// A third upgrade, added the way docs/ARCHITECTURE.md's recipe says: one declaration and its
/// table, nothing else. If selling it needs any other change, these fail.
/// </summary>
public class UpgradeKindTests
{
    private const string GripTable = """
        { "upgradeData": [
            { "NeedMoney": 25, "Value": 1.0 },
            { "NeedMoney": 45, "Value": 1.25 },
            { "NeedMoney": 0, "Value": 1.5 } ] }
        """;

    /// <summary>The stat the third kind writes; the fight reads nothing of it, which is the point: only its own code does.</summary>
    private sealed class GripStat
    {
        public float Value;
        public int Writes;
    }

    private static UpgradeKind Grip(GripStat stat) => new(
        "Grip", "Btn_Grip", ReadsCoe: false,
        Fallback: new UpgradeMessage(0, 0.5f, 0f),
        Apply: (_, row) =>
        {
            stat.Value = row.Value;
            stat.Writes++;
        },
        Look: new UpgradeCardLook("Grip", "G", Color.FromBytes(90, 160, 90)));

    private static (GameHarness, Upgrade_Base) Start(GripStat stat, string? gripTable, int balance, IPreferenceStore? prefs = null)
    {
        var kind = Grip(stat);
        var tables = UpgradeTables.With();
        if (gripTable is not null) tables[kind.TablePath] = gripTable;
        prefs ??= new MemoryPreferenceStore();
        prefs.SetInt(NameCode.TotalMoney, balance);
        var h = new GameHarness(prefs: prefs, tables: tables, upgrades: [.. UpgradeKinds.Shipped, kind]);
        if (gripTable is null) h.ExpectLog("UpgradeData/Grip");
        h.Step();
        var card = h.Economy.Upgrades.Single(u => u.Kind == kind);
        return (h, card);
    }

    [Fact]
    public void ADeclaredKindGetsACardThatSellsItsTableAndWritesItsStat()
    {
        var stat = new GripStat();
        var prefs = new MemoryPreferenceStore();
        var (h, grip) = Start(stat, GripTable, balance: 100, prefs);

        // Its card stands in the panel's row, right of the shipped two, showing its table's first price.
        Assert.IsType<Upgrade_Stat>(grip);
        Assert.Equal("Btn_Grip", grip.GameObject.Name);
        Assert.Contains(grip, h.UpgradePanel.Upgrades);
        var xs = h.Economy.Upgrades.Select(u => u.GetComponent<RectTransform>()!.AnchoredPosition.X).ToArray();
        Assert.Equal(xs.Order().ToArray(), xs);
        Assert.Equal("25", EconomyGame.Price(grip));
        Assert.Equal((1f, 1), (stat.Value, grip.m_Level));

        // Bought like any other: the price is charged, the next row's stat written, the level stored under its own key.
        Assert.True(grip.m_Button!.Press());
        Assert.Equal(75, CoinManager.Coin);
        Assert.Equal(1.25f, stat.Value);
        Assert.Equal("45", EconomyGame.Price(grip));
        Assert.Equal(2, prefs.GetInt("Btn_GripGrip", 0));
        // The shipped kinds are untouched by it.
        Assert.Equal((1, 1), (h.Economy.SpeedUpgrade.m_Level, h.Economy.DamageUpgrade.m_Level));

        // A new game over the same save reads the stored level back.
        var again = new GameHarness(prefs: prefs, tables: new Dictionary<string, string>(UpgradeTables.With()) { ["UpgradeData/Grip"] = GripTable },
            upgrades: [.. UpgradeKinds.Shipped, Grip(stat)]);
        again.Step();
        Assert.Equal(2, again.Economy.Upgrades.Single(u => u.Kind.Name == "Grip").m_Level);
        Assert.Equal(1.25f, stat.Value);
    }

    [Fact]
    public void AKindWhoseTableIsMissingIsLockedAtItsFallbackAndSaysSo()
    {
        var stat = new GripStat();
        var (h, grip) = Start(stat, gripTable: null, balance: 500);

        Assert.Equal("Grip", Assert.Single(h.Economy.Resources.FailedKinds).Name);
        Assert.Empty(h.Economy.Resources.FailedTables); // the shipped two loaded
        Assert.Equal(0.5f, stat.Value);
        Assert.False(grip.m_Button!.Interactable, "a kind without its table has nothing to sell");
        Assert.True(h.Economy.SpeedUpgrade.m_Button!.Interactable);
    }

    [Fact]
    public void ATableIsCheckedForWhatItsKindReads()
    {
        // Grip reads no Coe, so its rows may leave it out; a table asked for by a path no kind owns is refused.
        var data = UpgradeData.Parse(GripTable, "grip", readsCoe: false);
        Assert.Equal(3, data.MaxLevel);
        Assert.Throws<UpgradeDataException>(() => UpgradeData.Parse(GripTable, "grip", readsCoe: true));
        var store = new ResourceStore(new Dictionary<string, string> { ["UpgradeData/Grip"] = GripTable });
        var ex = Assert.Throws<UpgradeDataException>(() => UpgradeData.Load(store, "UpgradeData/Grip"));
        Assert.Contains("no upgrade the game sells", ex.Message);
    }
}
