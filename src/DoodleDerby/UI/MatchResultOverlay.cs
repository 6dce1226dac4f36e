using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using DoodleDerby.Economy;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// After the fight button, a short card shows the player's painting beside the picture it matched
/// (the carrier it became), how well it copied the model, the stars that earns and what they pay
/// if the fight is won; it pops in while the carrier grows, stays a moment and goes.
/// </summary>
public sealed partial class MatchResultOverlay : Component
{
    public const float ShowTime = 2.4f;

    /// <summary>The how-to line when the painting earned no star, or fewer than all.</summary>
    public const string NoStarsHint = "Copy the model's lines for stars";
    public const string MoreStarsHint = "Copy the model's lines closer for more";

    /// <summary>The line under a careful copy's earnings: nothing more to earn, only the fight to win.</summary>
    public const string AllStarsLine = "Every star: now win the fight!";

    public Image? picture;

    /// <summary>The player's own painting, left of the picture it matched.</summary>
    public Image? doodle;

    /// <summary>The carrier's name.</summary>
    public Text? caption;

    /// <summary>How alike the painting is to the model, in percent.</summary>
    public Text? likenessText;

    /// <summary>The stars the likeness earns, lit at once.</summary>
    public Star? stars;

    /// <summary>What the stars pay if the fight is won.</summary>
    public Text? earnText;

    /// <summary>How to earn more, while there is more to earn.</summary>
    public Text? hintText;

    /// <summary>Settings: the earnings line's colour when it pays, and when it does not.</summary>
    public Color earnColor = Color.FromBytes(40, 150, 80);
    public Color noEarnColor = Color.FromBytes(120, 124, 140);

    private Tween _pop;
    private Tween _hide;

    public string? LastCaption => caption?.Content;

    /// <summary>The stars the last card showed.</summary>
    public int ShownStars { get; private set; }

    /// <summary>The painting shown on the card now, if any.</summary>
    public Texture? ShownDoodle => doodle?.Sprite?.Source as Texture;

    /// <summary>The matched picture shown on the card now, if any.</summary>
    public Texture? ShownPicture => picture?.Sprite?.Source as Texture;

    /// <summary>
    /// Shows <paramref name="painting"/> beside <paramref name="showPicture"/>, named after
    /// <paramref name="carrierName"/>, with its <paramref name="likeness"/> to the model (0..1),
    /// its stars and what they pay.
    /// </summary>
    public void Show(Texture? showPicture, Texture? painting, string carrierName, float likeness)
    {
        if (picture is not null) picture.Sprite = SpriteOf(showPicture);
        if (doodle is not null) doodle.Sprite = SpriteOf(painting);
        likeness = float.IsFinite(likeness) ? Math.Clamp(likeness, 0f, 1f) : 0f;
        int count = LikenessStars.For(likeness);
        int bonus = LikenessBonus.ForStars(count);
        ShownStars = count;
        if (caption is not null) caption.Content = $"{Pretty(carrierName)}!";
        if (likenessText is not null)
            likenessText.Content = $"{((int)MathF.Round(likeness * 100f)).ToString(CultureInfo.InvariantCulture)}% like the model";
        if (earnText is not null)
        {
            earnText.Content = EarnLine(count, bonus);
            earnText.Color = bonus > 0 ? earnColor : noEarnColor;
        }
        if (hintText is not null) hintText.Content = count == 0 ? NoStarsHint : count < LikenessStars.MaxStars ? MoreStarsHint : AllStarsLine;
        Kill();
        GameObject.SetActive(true);
        stars?.ShowAtOnce(count);
        Transform.LocalScale = Vector3.Zero;
        _pop = Transform.DOScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        _hide = Scene.Tweens().DelayedCall(ShowTime, Hide);
    }

    /// <summary>"3 stars: +60 coins if you win"; "No stars: no bonus" for none.</summary>
    public static string EarnLine(int stars, int bonus) => stars <= 0
        ? "No stars: no bonus"
        : $"{stars.ToString(CultureInfo.InvariantCulture)} star{(stars == 1 ? "" : "s")}: +{bonus.ToString(CultureInfo.InvariantCulture)} coins if you win";

    private static Sprite? SpriteOf(Texture? t) => t is null ? null : new Sprite(t.Name, t.Width, t.Height, t);

    public void Hide()
    {
        Kill();
        GameObject.SetActive(false);
    }

    protected override void OnDisable() => Kill();

    private void Kill()
    {
        if (_pop.IsActive()) _pop.Kill();
        if (_hide.IsActive()) _hide.Kill();
        _pop = default;
        _hide = default;
    }

    // The two cars of the catalogue must not both read "Car": the second is the pickup.
    private static readonly Dictionary<string, string> ShownNames = new(StringComparer.Ordinal)
    {
        ["Car_02"] = "Pickup",
    };

    /// <summary>"Car_01" reads "Car", "SiegeHammer" reads "Siege Hammer".</summary>
    public static string Pretty(string name)
    {
        if (ShownNames.TryGetValue(name, out var shown)) return shown;
        var trimmed = TrailingNumber().Replace(name, "");
        return Words().Replace(trimmed, " $1").Replace('_', ' ').Trim();
    }

    [GeneratedRegex(@"_\d+$")]
    private static partial Regex TrailingNumber();

    [GeneratedRegex(@"(?<=[a-z])([A-Z])")]
    private static partial Regex Words();
}
