using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// The paint of a carrier: the materials of its livery-coloured pieces. The AI may drive the very
/// design the player got, or one painted nearly the same; then it wears another colour, so the
/// two never look alike in the fight. The pool reuses carriers on either side, so each fight
/// dresses both anew.
/// </summary>
public sealed class CarrierLivery : Component
{
    /// <summary>Closer than this (RGB distance, 0..1.73) two paints read as the same from the fight camera.</summary>
    public const float MinDifference = 0.45f;

    /// <summary>The colours the AI can change into, strong and far apart from each other.</summary>
    public static readonly Color[] Alternatives =
    [
        Color.FromBytes(150, 70, 220), // violet
        Color.FromBytes(40, 190, 200), // teal
        Color.FromBytes(250, 210, 40), // yellow
        Color.FromBytes(60, 60, 72), // charcoal
        Color.FromBytes(255, 110, 170), // pink
        Color.FromBytes(250, 250, 250), // white
    ];

    /// <summary>The design's own paint.</summary>
    public Color ownColor = Color.White;

    /// <summary>The materials that carry the paint (one per livery-coloured piece of this copy).</summary>
    public readonly List<Material> paintMaterials = new();

    private Color? _worn;

    /// <summary>The paint this copy wears now.</summary>
    public Color Current => _worn ?? ownColor;

    public void Wear(Color color)
    {
        foreach (var material in paintMaterials) material.Color = color;
        _worn = color;
    }

    public void WearOwn() => Wear(ownColor);

    /// <summary>Its own paint when that is far enough from <paramref name="other"/>, else the alternative furthest from it.</summary>
    public Color ChooseApartFrom(Color other) => ChooseApartFrom(ownColor, other);

    /// <summary><paramref name="preferred"/> when that is far enough from <paramref name="other"/>, else the alternative furthest from it.</summary>
    public static Color ChooseApartFrom(Color preferred, Color other)
    {
        if (Difference(preferred, other) >= MinDifference) return preferred;
        var best = Alternatives[0];
        float bestDistance = -1f;
        foreach (var candidate in Alternatives)
        {
            float d = Difference(candidate, other);
            if (d > bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }
        return best;
    }

    public static float Difference(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B;
        return MathF.Sqrt(r * r + g * g + bl * bl);
    }

    /// <summary>Dresses the player's carrier in its own paint and the AI's in one apart from it; carriers without a livery are left as they are.</summary>
    public static void DressForFight(SceneObject? player, SceneObject? ai) => DressForFight(player, ai, null);

    /// <summary>As above, with the AI in <paramref name="aiPaint"/> (null: its design's own) unless that is too close to the player's.</summary>
    public static void DressForFight(SceneObject? player, SceneObject? ai, Color? aiPaint)
    {
        var mine = player?.GetComponent<CarrierLivery>();
        mine?.WearOwn();
        var theirs = ai?.GetComponent<CarrierLivery>();
        if (theirs is null) return;
        var preferred = aiPaint ?? theirs.ownColor;
        theirs.Wear(mine is null ? preferred : ChooseApartFrom(preferred, mine.Current));
    }
}
