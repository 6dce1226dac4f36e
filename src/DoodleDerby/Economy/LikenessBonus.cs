namespace DoodleDerby.Economy;

/// <summary>
/// What a win pays on top of its drawn payout for a painting close to the level's model. Nothing
/// below <see cref="LowBar"/>: random strokes, a blank board and a copy of some other picture all
/// land between about 0.4 and 0.67 against a model, so a scribble never earns anything. From there
/// the bonus climbs evenly to <see cref="MaxBonus"/> at <see cref="FullAt"/>, where a careful copy
/// of the model's outline lands (0.94 to 1).
/// </summary>
public static class LikenessBonus
{
    /// <summary>About a third of the average payout of 30 to 99.</summary>
    public const int MaxBonus = 21;

    /// <summary>44 of the 64 hash positions: the highest likeness that still earns nothing.</summary>
    public const float LowBar = 44f / 64f;

    /// <summary>61 of 64 positions: the full bonus.</summary>
    public const float FullAt = 61f / 64f;

    /// <summary>Coins for a painting of <paramref name="likeness"/> (0..1) to the model; 0 for anything not a number.</summary>
    public static int For(float likeness)
    {
        if (!float.IsFinite(likeness) || likeness <= LowBar) return 0;
        float t = Math.Clamp((likeness - LowBar) / (FullAt - LowBar), 0f, 1f);
        return Math.Max(1, (int)MathF.Round(t * MaxBonus, MidpointRounding.AwayFromZero));
    }
}
