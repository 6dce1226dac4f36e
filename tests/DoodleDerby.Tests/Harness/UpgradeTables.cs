using System.Globalization;
using DoodleDerby.Core;

namespace DoodleDerby.Tests;

/// <summary>
/// Upgrade tables a test installs in place of the shipped data (see the harness's tables), so its
/// prices and stats stay put when the shipped balance is tuned.
/// </summary>
internal static class UpgradeTables
{
    /// <summary>Speed: prices 30 and 50 over three levels.</summary>
    public const string Speed = """
        { "upgradeData": [
            { "NeedMoney": 30, "Value": 4.0, "Coe": 3.0 },
            { "NeedMoney": 50, "Value": 5.0, "Coe": 3.5 },
            { "NeedMoney": 0, "Value": 6.0, "Coe": 4.0 } ] }
        """;

    /// <summary>Damage: prices 40 and 60 over three levels, so a price tells the two kinds apart.</summary>
    public const string Damage = """
        { "upgradeData": [
            { "NeedMoney": 40, "Value": 1.0, "Coe": 1.0 },
            { "NeedMoney": 60, "Value": 1.5, "Coe": 1.0 },
            { "NeedMoney": 0, "Value": 2.0, "Coe": 1.0 } ] }
        """;

    /// <summary>Both tables by their paths; a null table is left out, as a missing file would be.</summary>
    public static Dictionary<string, string> With(string? speed = Speed, string? damage = Damage)
    {
        var tables = new Dictionary<string, string>();
        if (speed is not null) tables[NameCode.MoveSpeedData] = speed;
        if (damage is not null) tables[NameCode.DamageData] = damage;
        return tables;
    }

    /// <summary>A table of one level: the stat is fixed and there is nothing to buy.</summary>
    public static string Single(float value, float coe = 1f) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{ "upgradeData": [ { "NeedMoney": 0, "Value": {{value}}, "Coe": {{coe}} } ] }""");
}
