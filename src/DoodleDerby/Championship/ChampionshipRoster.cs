using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Championship;

/// <summary>
/// The championship's field, in the order a run meets them. The first drives exactly as the
/// campaign's opponent, so a player who has learnt to tap again wins it; each later one is
/// quicker off the mark, hits harder and comes back sooner, so the timing of the taps, the
/// upgrades bought and the coins a good painting earns all start to count.
/// </summary>
public static class ChampionshipRoster
{
    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    public static IReadOnlyList<Rival> Rivals { get; } =
    [
        new("Pip", NameCode.PoolCar_01, C(90, 200, 120), "\"First cup? Mine too!\"", "Takes its time before each charge",
            new AiTuning(4f, 3f, 0.55f, 1.35f)),
        new("Dolly", NameCode.PoolMotorbike, C(255, 120, 180), "\"Blink and I'm gone.\"", "Quick off the mark",
            new AiTuning(4.2f, 4.5f, 0.3f, 0.75f, Push: 1.1f, DoubleChargeChance: 0.1f)),
        new("Bruno", NameCode.PoolPumpkin, C(240, 130, 40), "\"Bumps? I love bumps.\"", "Hits harder",
            new AiTuning(4.2f, 4.5f, 0.3f, 0.75f, Push: 1.1f, DoubleChargeChance: 0.15f)),
        new("Vesna", PictureCatalogue.Duck, C(40, 190, 210), "\"Watch the wheels, not the driver.\"", "Feints a charge now and then",
            new AiTuning(4.2f, 4.5f, 0.3f, 0.75f, Push: 1.1f, FeintChance: 0.25f, DoubleChargeChance: 0.25f)),
        new("Rook", PictureCatalogue.Tank, C(120, 130, 96), "\"Armour plate, all the way round.\"", "Loses fewer parts to a hit",
            new AiTuning(4.2f, 4.5f, 0.3f, 0.75f, Push: 1.1f, MinPartsLost: 1, MaxPartsLost: 2, DoubleChargeChance: 0.3f)),
        new("Mirela", PictureCatalogue.Rocket, C(150, 80, 220), "\"Again! Again!\"", "Comes straight back after a bump",
            new AiTuning(4.2f, 4.5f, 0.3f, 0.75f, Push: 1.1f, DoubleChargeChance: 0.4f)),
        new("Tormund", NameCode.PoolSiegeHammer, C(200, 60, 60), "\"I do not stop.\"", "Heavy hits, short waits",
            new AiTuning(4.4f, 5f, 0.25f, 0.7f, Push: 1.2f, MinPartsLost: 2, MaxPartsLost: 3, FeintChance: 0.2f, DoubleChargeChance: 0.3f)),
        new("Quill", NameCode.PoolDinosaur, C(250, 200, 40), "\"The cup stays with me.\"", "The champion: fast, heavy, relentless",
            new AiTuning(4.6f, 6f, 0.2f, 0.6f, Push: 1.4f, MinPartsLost: 2, MaxPartsLost: 3, DoubleChargeChance: 0.4f)),
    ];

    public static int Rounds => Rivals.Count;

    /// <summary>The rival of round <paramref name="round"/> (1-based), kept within the field.</summary>
    public static Rival For(int round) => Rivals[Math.Clamp(round, 1, Rivals.Count) - 1];
}
