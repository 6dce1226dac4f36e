using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Economy;

/// <summary>How an upgrade's card looks in the painting phase: caption, the glyph on its round icon, its colour.</summary>
public readonly record struct UpgradeCardLook(string Caption, string Glyph, Color Fill);

/// <summary>
/// One kind of upgrade, declared once: everything the game needs to sell it. The card's object is
/// named <see cref="ButtonName"/>, the bought level is stored under that name followed by
/// <see cref="Name"/>, the table lives at <see cref="TablePath"/> (see <see cref="UpgradeData"/>
/// for its form) and is checked for what this kind reads of it, and <see cref="Apply"/> writes
/// the row of the bought level into the stats the fight reads (<see cref="UpgradePanel"/>).
/// </summary>
/// <param name="Name">The stored key's suffix and the table's file name, for example "MoveSpeed".</param>
/// <param name="ButtonName">The card's object name, the stored key's prefix, for example "Btn_Speed".</param>
/// <param name="ReadsCoe">Whether the kind uses the table's second coefficient (then checked on every row).</param>
/// <param name="Fallback">The single level a table that cannot be loaded is replaced by: the base stats, nothing to buy.</param>
/// <param name="Apply">Writes a row's stats into the panel.</param>
/// <param name="Look">The card's caption, glyph and colour.</param>
/// <param name="Type">The kind's value among the two the game was first made with; none for a kind added since.</param>
public sealed record UpgradeKind(
    string Name,
    string ButtonName,
    bool ReadsCoe,
    UpgradeMessage Fallback,
    Action<UpgradePanel, UpgradeMessage> Apply,
    UpgradeCardLook Look,
    UpgradeType? Type = null)
{
    /// <summary>Where the table is read from, under the data folder (without ".json").</summary>
    public string TablePath => UpgradeKinds.TableFolder + "/" + Name;

    /// <summary>The preference key of the bought level: the card's object name, then the kind's name.</summary>
    public string LevelKey => ButtonName + Name;

    /// <summary>Adds the card's component; the two first kinds have classes of their own, any other gets <see cref="Upgrade_Stat"/>.</summary>
    public Func<SceneObject, Upgrade_Base> AddCard { get; init; } = static obj => obj.AddComponent<Upgrade_Stat>();
}

/// <summary>The upgrades the game sells, in the order their cards stand in the panel, left to right.</summary>
public static class UpgradeKinds
{
    /// <summary>Folder of the tables under the data folder.</summary>
    public const string TableFolder = "UpgradeData";

    /// <summary>Top speed (Value) and speed-change rate (Coe) of the player's carrier.</summary>
    public static readonly UpgradeKind MoveSpeed = new(
        NameCode.MoveSpeed, NameCode.Btn_Speed, ReadsCoe: true,
        Fallback: new UpgradeMessage(0, 4f, 3f),
        Apply: static (panel, row) =>
        {
            panel.PlayerMaxMoveSpeed = row.Value;
            panel.PlayerMoveSpeedCoe = row.Coe;
        },
        Look: new UpgradeCardLook("Speed", ">>", Palette.ButtonBlue),
        Type: UpgradeType.MoveSpeed)
    {
        AddCard = static obj => obj.AddComponent<Upgrade_MoveSpeed>(),
    };

    /// <summary>The player's damage (Value): what a hit knocks off the AI, and how far it throws it.</summary>
    public static readonly UpgradeKind Damage = new(
        NameCode.Damage, NameCode.Btn_Attack, ReadsCoe: false,
        Fallback: new UpgradeMessage(0, 1f, 1f),
        Apply: static (panel, row) => panel.PlayerDamage = row.Value,
        Look: new UpgradeCardLook("Damage", "X", Palette.ButtonRed),
        Type: UpgradeType.Damage)
    {
        AddCard = static obj => obj.AddComponent<Upgrade_Damage>(),
    };

    /// <summary>What the shipped game sells.</summary>
    public static readonly IReadOnlyList<UpgradeKind> Shipped = [MoveSpeed, Damage];

    /// <summary>The declaration of one of the two first kinds.</summary>
    public static UpgradeKind Of(UpgradeType type) => type switch
    {
        UpgradeType.MoveSpeed => MoveSpeed,
        UpgradeType.Damage => Damage,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not an upgrade kind the game declares"),
    };

    /// <summary>The shipped kind whose table lives at <paramref name="path"/>, if any.</summary>
    public static UpgradeKind? ForTable(string path)
    {
        foreach (var kind in Shipped)
            if (kind.TablePath == path) return kind;
        return null;
    }
}
