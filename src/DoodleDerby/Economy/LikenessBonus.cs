using DoodleDerby.Painting;

namespace DoodleDerby.Economy;

/// <summary>
/// What a win pays on top of its drawn payout for the painting's stars: nothing for a scribble,
/// and for a careful copy (three stars) about as much again as the payout's average of 30 to 99.
/// </summary>
public static class LikenessBonus
{
    /// <summary>Coins a star.</summary>
    public const int PerStar = 20;

    /// <summary>The bonus of a careful copy.</summary>
    public const int MaxBonus = PerStar * LikenessStars.MaxStars;

    /// <summary>Coins for a painting of <paramref name="stars"/> stars (clamped to 0..3).</summary>
    public static int ForStars(int stars) => Math.Clamp(stars, 0, LikenessStars.MaxStars) * PerStar;
}
