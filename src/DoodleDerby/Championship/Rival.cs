using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Championship;

/// <summary>One opponent of the championship: who it is, what it drives, how it looks and how it fights.</summary>
/// <param name="Name">Shown on its name tag and its card.</param>
/// <param name="Carrier">The carrier design it drives (a pool name).</param>
/// <param name="Colour">The paint its carrier wears.</param>
/// <param name="Motto">A line of its own on the intro card.</param>
/// <param name="Trait">What to expect from it, in a player's words, for the intro card.</param>
/// <param name="Tuning">How it drives: the campaign's carrier code, tuned.</param>
public sealed record Rival(string Name, string Carrier, Color Colour, string Motto, string Trait, AiTuning Tuning);
