using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// After the fight button, a short card shows the player's painting beside the picture it matched
/// and how alike the two were, while the carrier grows in; it pops in, stays a moment and goes.
/// </summary>
public sealed partial class MatchResultOverlay : Component
{
    public const float ShowTime = 2.0f;

    public Image? picture;

    /// <summary>The player's own painting, left of the picture it matched.</summary>
    public Image? doodle;
    public Text? caption;

    private Tween _pop;
    private Tween _hide;

    public string? LastCaption => caption?.Content;

    /// <summary>The painting shown on the card now, if any.</summary>
    public Texture? ShownDoodle => doodle?.Sprite?.Source as Texture;

    /// <summary>The matched picture shown on the card now, if any.</summary>
    public Texture? ShownPicture => picture?.Sprite?.Source as Texture;

    /// <summary>
    /// Shows <paramref name="painting"/> beside <paramref name="showPicture"/>, named after
    /// <paramref name="carrierName"/>, with the similarity in percent.
    /// </summary>
    public void Show(Texture? showPicture, Texture? painting, string carrierName, float similarity)
    {
        if (picture is not null) picture.Sprite = SpriteOf(showPicture);
        if (doodle is not null) doodle.Sprite = SpriteOf(painting);
        if (caption is not null)
            caption.Content = $"{Pretty(carrierName)}!\n{((int)MathF.Round(Math.Clamp(similarity, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture)}% alike";
        Kill();
        GameObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        _pop = Transform.DOScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        _hide = Scene.Tweens().DelayedCall(ShowTime, Hide);
    }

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
