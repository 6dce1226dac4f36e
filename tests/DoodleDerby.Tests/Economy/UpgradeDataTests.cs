/*
 * Checks how upgrade tables get from JSON into the game. Most tests call UpgradeData.Parse on
 * inline text and look either at the exception message or at the rows, level count and index that
 * come back. The shipped tables are loaded from the source tree and held to price and value rules.
 * The last tests start a whole game through EconomyGame, with tables swapped or removed, and
 * follow a table's fate through the resource manager to the buttons and the player's stats. Levels
 * count from 1 while rows are indexed from 0, so level n sits in upgradeData[n - 1].
 */
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Economy;

public class UpgradeDataTests
{
    /// <summary>
    /// Handed to Parse as the table's name; no such file is opened, and the refusal message has to
    /// repeat it.
    /// </summary>
    private const string Name = "UpgradeData/Test";

    // Two-row tables where a price matters: the last row's price is never charged.
    public static TheoryData<UpgradeType, string, string> BadTables => new()
    {
        { UpgradeType.MoveSpeed, """{ "upgradeData": [] }""", "no rows" },
        { UpgradeType.MoveSpeed, """{ "rows": [ { "NeedMoney": 1, "Value": 1, "Coe": 1 } ] }""", "no \"upgradeData\"" },
        { UpgradeType.MoveSpeed, "{ \"upgradeData\": [ { \"NeedMoney\": 1, \"Value\": 1, \"Coe\": 1 } ", "not valid JSON" },
        { UpgradeType.Damage, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 1 }, { "NeedMoney": -5, "Value": 2 }, { "Value": 3 } ] }""", "row 2: NeedMoney is -5" },
        { UpgradeType.Damage, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 0 } ] }""", "row 1: Value is 0" },
        { UpgradeType.MoveSpeed, """{ "upgradeData": [ { "NeedMoney": 10, "Value": -1.5, "Coe": 1 } ] }""", "row 1: Value is -1.5" },
        { UpgradeType.MoveSpeed, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 4, "Coe": 0 } ] }""", "row 1: Coe is 0" },
        { UpgradeType.MoveSpeed, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 4, "Coe": 3 }, { "NeedMoney": 0, "Value": 5, "Coe": -2 } ] }""", "row 2: Coe is -2" },
        { UpgradeType.Damage, """{ "upgradeData": [ { "Value": 4 }, { "Value": 5 } ] }""", "row 1: NeedMoney is missing" },
        { UpgradeType.Damage, """{ "upgradeData": [ { "NeedMoney": 10 } ] }""", "row 1: Value is missing" },
        { UpgradeType.MoveSpeed, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 4 } ] }""", "row 1: Coe is missing" },
        { UpgradeType.Damage, """{ "upgradeData": [ null ] }""", "row 1: the row is null" },
        { UpgradeType.Damage, """{ "upgradeData": [ { "NeedMoney": "ten", "Value": 4 }, { "Value": 5 } ] }""", "row 1: NeedMoney is \"ten\"" },
        { UpgradeType.Damage, """{ "upgradeData": [ { "NeedMoney": 2.5, "Value": 4 }, { "Value": 5 } ] }""", "row 1: NeedMoney is 2.5" },
        { UpgradeType.MoveSpeed, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 4, "Coe": "fast" } ] }""", "row 1: Coe is \"fast\"" },
    };

    /// <summary>
    /// Rows in the expected text count from 1, so a bad second element is reported as row 2. The
    /// kind matters too: a missing Coe is a fault for MoveSpeed but not for Damage.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTables))]
    public void ABadTableIsRefusedWithAMessageNamingTheFileTheRowAndTheField(UpgradeType kind, string json, string fault)
    {
        // Assert.Throws accepts this exact type and no other, so a raw JSON exception escaping
        // from the cut-off text would fail the test.
        var ex = Assert.Throws<UpgradeDataException>(() => UpgradeData.Parse(json, Name, kind));
        Assert.Contains(Name, ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    // What a kind never reads may be anything: no Coe in the damage table, no price on the top row.
    public static TheoryData<UpgradeType, string> TablesWithUnreadOddities => new()
    {
        { UpgradeType.Damage, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 1, "Coe": 0 }, { "NeedMoney": 0, "Value": 2, "Coe": -3 } ] }""" },
        { UpgradeType.Damage, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 1 }, { "Value": 2, "Coe": "n/a" } ] }""" },
        { UpgradeType.MoveSpeed, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 4, "Coe": 3 }, { "NeedMoney": -1, "Value": 5, "Coe": 3.5 } ] }""" },
        { UpgradeType.MoveSpeed, """{ "upgradeData": [ { "NeedMoney": 10, "Value": 4, "Coe": 3 }, { "Value": 5, "Coe": 3.5 } ] }""" },
    };

    /// <summary>
    /// Each table has two rows and one oddity in a column its kind does not use. Being accepted is
    /// not enough: the values that are used must also come through intact.
    /// </summary>
    [Theory]
    [MemberData(nameof(TablesWithUnreadOddities))]
    public void AColumnTheGameNeverReadsCannotRefuseATable(UpgradeType kind, string json)
    {
        var data = UpgradeData.Parse(json, Name, kind);
        Assert.Equal(2, data.MaxLevel);
        Assert.Equal(10, data.upgradeData[0].NeedMoney);
        Assert.True(data.upgradeData[1].Value > data.upgradeData[0].Value);
    }

    /// <summary>
    /// The text also exercises lenient reading: it holds a comment, a trailing comma and a row with
    /// lower-case property names, and that row must still fill its fields.
    /// </summary>
    [Fact]
    public void RowsKeepTheirOrderAndInitIndexesEachLevelOnce()
    {
        var data = UpgradeData.Parse("""
            { "upgradeData": [
              { "NeedMoney": 0, "Value": 1, "Coe": 2 },  // a free first step is allowed
              { "needmoney": 25, "value": 1.5, "coe": 2.5, },
              { "NeedMoney": 40, "Value": 2, "Coe": 3 },
              { "NeedMoney": 0, "Value": 3, "Coe": 4 } ] }
            """, Name);

        Assert.Equal(4, data.MaxLevel);
        data.Init();
        // A repeated Init must neither throw on keys that already exist nor add more of them.
        data.Init();
        // A dictionary promises no key order, so the keys are sorted before comparing.
        Assert.Equal(new[] { 1, 2, 3, 4 }, data.Upgrade_Dic.Keys.Order());
        // Key 2 is the second row, upgradeData[1], which is the one written in lower case.
        Assert.Equal(new UpgradeMessage(25, 1.5f, 2.5f), data.Upgrade_Dic[2]);
        // The fourth price is left out because the top level has no next step to sell.
        Assert.Equal(new[] { 0, 25, 40 }, data.upgradeData.Take(3).Select(r => r.NeedMoney));
    }

    /// <summary>
    /// The speed table has three rows, so the valid levels are 1 to 3: 0 and -4 rise to 1, while 4
    /// and int.MaxValue drop to 3.
    /// </summary>
    [Theory]
    [InlineData(-4, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(int.MaxValue, 3)]
    public void LevelsAreClampedIntoTheTable(int level, int expected)
    {
        var data = UpgradeData.Parse(UpgradeTables.Speed, Name);
        Assert.Equal(expected, data.ClampLevel(level));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds src/DoodleDerby/Data, so it
    /// does not depend on the depth of the build output. Past the drive root Parent is null, the
    /// loop ends and the search fails loudly.
    /// </summary>
    private static string ShippedDataFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "DoodleDerby", "Data");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/DoodleDerby/Data not found above the test folder.");
    }

    /// <summary>
    /// Reads the real data files, so changing a price or value there can fail this test without any
    /// change in code.
    /// </summary>
    [Theory]
    [InlineData(NameCode.MoveSpeedData)]
    [InlineData(NameCode.DamageData)]
    public void ShippedTablesLoadAndEveryPriceIsPaidByAtMostThreeSmallWins(string path)
    {
        var data = UpgradeData.Load(new ResourceStore(ShippedDataFolder()), path);
        // With a single row the loop below would not run, and the test would pass without checking
        // a price.
        Assert.True(data.MaxLevel >= 2, "a shipped table should sell at least one level");
        const int smallestWin = 30;
        // Stops one short of MaxLevel because the top row has no step to sell. With four rows,
        // levels 1 to 3 check the prices in rows 0 to 2, each against the value of the row after
        // it.
        for (int level = 1; level < data.MaxLevel; level++)
        {
            var row = data.upgradeData[level - 1];
            // The range is inclusive, 1 to 90 coins: a step may not be free, and three wins of 30
            // must cover it.
            Assert.InRange(row.NeedMoney, 1, 3 * smallestWin);
            // A level the player pays for must be better than the one before it.
            Assert.True(data.upgradeData[level].Value > row.Value, $"{path}: level {level + 1} does not raise the stat");
        }
    }

    [Fact]
    public void TheManagerHandsOutOneSharedTablePerKind()
    {
        var h = EconomyGame.Start();
        var resources = h.Economy.Resources;
        var speed = resources.GetCookingData(UpgradeType.MoveSpeed);
        // Same compares references, so a fresh but equal copy on the second call would fail.
        Assert.Same(speed, resources.GetCookingData(UpgradeType.MoveSpeed));
        Assert.NotSame(speed, resources.GetCookingData(UpgradeType.Damage));
        // The top speed row is 6, which shows that the speed kind received the speed table.
        Assert.Equal(6f, speed.upgradeData[^1].Value);
        Assert.Empty(resources.FailedTables);
    }

    /// <summary>
    /// One case has a table that is present but refused, the other has no table; both must end in
    /// the same fallback.
    /// </summary>
    [Theory]
    [InlineData("""{ "upgradeData": [ { "NeedMoney": 30, "Value": 4, "Coe": 0 } ] }""", "Coe is 0")]
    [InlineData(null, "not found")]
    public void ABrokenOrMissingTableIsAStartUpErrorAndThatUpgradeStaysAtItsBase(string? speedJson, string fault)
    {
        var tables = UpgradeTables.With();
        if (speedJson is null) tables.Remove(NameCode.MoveSpeedData);
        else tables[NameCode.MoveSpeedData] = speedJson;

        // A balance of 500 is well above the usual speed prices, so a button that is off below
        // cannot be put down to a lack of coins.
        var h = EconomyGame.Start(balance: 500, tables: tables).ExpectLog(fault);

        // Single also fails on a second match, so the fault must be logged as an error once and
        // not again by later readers of the table.
        var error = Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Upgrade table", StringComparison.Ordinal));
        Assert.Contains(NameCode.MoveSpeedData, error.Text);
        Assert.Contains(fault, error.Text);
        Assert.Equal(new[] { UpgradeType.MoveSpeed }, h.Economy.Resources.FailedTables);
        // The game plays on with the base stats, nothing to buy for speed, damage unaffected.
        var speed = h.Economy.SpeedUpgrade;
        // The fallback counts as a table of one level, so level 1 is already the top and the
        // button shows its maximum marker.
        Assert.Equal((1, 1), (speed.m_Level, speed.m_MaxLevel));
        Assert.False(speed.m_Button!.Interactable);
        Assert.True(speed.maxLevel!.ActiveSelf);
        Assert.Equal(ResourceManager.FallbackMoveSpeed.Value, h.Economy.UpgradePanel.PlayerMaxMoveSpeed);
        Assert.Equal(ResourceManager.FallbackMoveSpeed.Coe, h.Economy.UpgradePanel.PlayerMoveSpeedCoe);
        Assert.True(h.Economy.DamageUpgrade.m_Button!.Interactable);
    }

    /// <summary>
    /// Both rows would be refused in a speed table, the first for a Coe of 0 and the second for
    /// having none.
    /// </summary>
    [Fact]
    public void ADamageTableIsNotRefusedForTheCoeItNeverUses()
    {
        var tables = UpgradeTables.With(damage: """
            { "upgradeData": [
                { "NeedMoney": 40, "Value": 1.0, "Coe": 0 },
                { "NeedMoney": 0, "Value": 1.5 } ] }
            """);
        var h = EconomyGame.Start(balance: 100, tables: tables);
        Assert.Empty(h.Economy.Resources.FailedTables);
        var damage = h.Economy.DamageUpgrade;
        Assert.Equal(2, damage.m_MaxLevel);
        // 100 coins cover the price of 40, so the press buys level 2 and the damage becomes the
        // second row's 1.5.
        Assert.True(damage.m_Button!.Press());
        Assert.Equal(1.5f, h.Economy.UpgradePanel.PlayerDamage);
    }
}
