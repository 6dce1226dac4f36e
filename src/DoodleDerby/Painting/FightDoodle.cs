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
/// <param name="Similarity">Likeness to the matched picture, 0..1.</param>
/// <param name="Likeness">Likeness to the model picture, 0..1.</param>
public sealed record FightDoodle(Texture Painting, int Level, string Model, string Matched, float Similarity, float Likeness);
