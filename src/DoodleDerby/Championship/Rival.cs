using DoodleDerby.Platform;

namespace DoodleDerby.Championship;

/// <summary>
/// The numbers one rival drives by. Every one of them is something a player feels in the fight:
/// a faster charge, a quicker recovery, less time standing between charges, harder hits, fewer
/// parts lost per hit, and a habit of its own.
/// </summary>
/// <param name="TopSpeed">Top speed of its charge, units per second.</param>
/// <param name="SpeedChangeRate">How fast it reaches that speed and brakes from it.</param>
/// <param name="MinWait">Shortest wait before a charge, seconds.</param>
/// <param name="MaxWait">Longest wait before a charge, seconds.</param>
/// <param name="Push">How much harder than a plain hit its hits throw the player back (1: as hard as the campaign's).</param>
/// <param name="MinPartsLost">Fewest parts a hit knocks off it.</param>
/// <param name="MaxPartsLost">Most parts a hit knocks off it.</param>
/// <param name="FeintChance">How often, 0..1, a charge is a feint: it sets off, pulls up short and waits again before the real one.</param>
/// <param name="DoubleChargeChance">How often, 0..1, it comes straight back at the player after a knock-back, without its wait.</param>
public sealed record RivalTuning(
    float TopSpeed,
    float SpeedChangeRate,
    float MinWait,
    float MaxWait,
    float Push = 1f,
    int MinPartsLost = 3,
    int MaxPartsLost = 4,
    float FeintChance = 0f,
    float DoubleChargeChance = 0f)
{
    /// <summary>Whether every number is one the carrier code can drive by; the reason when not.</summary>
    public bool IsUsable(out string reason)
    {
        reason = "";
        if (!(float.IsFinite(TopSpeed) && TopSpeed > 0f)) reason = $"top speed {TopSpeed}";
        else if (!(float.IsFinite(SpeedChangeRate) && SpeedChangeRate > 0f)) reason = $"speed-change rate {SpeedChangeRate}";
        else if (!(float.IsFinite(MinWait) && float.IsFinite(MaxWait) && MinWait >= 0f && MaxWait >= MinWait)) reason = $"wait {MinWait}..{MaxWait}";
        else if (!(float.IsFinite(Push) && Push > 0f)) reason = $"push {Push}";
        else if (MinPartsLost < 0 || MaxPartsLost < MinPartsLost) reason = $"parts lost {MinPartsLost}..{MaxPartsLost}";
        else if (!(FeintChance is >= 0f and <= 1f)) reason = $"feint chance {FeintChance}";
        else if (!(DoubleChargeChance is >= 0f and <= 1f)) reason = $"double-charge chance {DoubleChargeChance}";
        return reason.Length == 0;
    }
}

/// <summary>One opponent of the championship: who it is, what it drives, how it looks and how it fights.</summary>
/// <param name="Name">Shown on its name tag and its card.</param>
/// <param name="Carrier">The carrier design it drives (a pool name).</param>
/// <param name="Colour">The paint its carrier wears.</param>
/// <param name="Motto">A line of its own on the intro card.</param>
/// <param name="Trait">What to expect from it, in a player's words, for the intro card.</param>
/// <param name="Tuning">How it drives.</param>
public sealed record Rival(string Name, string Carrier, Color Colour, string Motto, string Trait, RivalTuning Tuning);
