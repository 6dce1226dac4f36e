using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// The painting a fight was started with, and what the board made of it: the match card shows it,
/// the player's carrier flies it as a flag, the album keeps it and a win pays for its likeness.
/// </summary>
/// <param name="Painting">A copy of the board as it was when the fight button was pressed; never painted on again.</param>
/// <param name="Level">The level it was painted on.</param>
/// <param name="Model">Carrier name of the level's model picture.</param>
/// <param name="Matched">Carrier name of the picture it matched best: the carrier it fights as.</param>
/// <param name="Similarity">The matcher's score against the matched picture, 0..1: what chose the carrier.</param>
/// <param name="Likeness">How well it copies the model's lines, 0..1 (<see cref="LikenessMeter"/>): what the stars and the bonus are for.</param>
/// <param name="Round">The championship round it was painted for; null for the campaign's level.</param>
/// <param name="Rival">The name of that round's rival; null for the campaign's level.</param>
public sealed record FightDoodle(Texture Painting, int Level, string Model, string Matched, float Similarity, float Likeness, int? Round = null, string? Rival = null)
{
    /// <summary>0..3 stars for <see cref="Likeness"/>.</summary>
    public int Stars => LikenessStars.For(Likeness);
}
